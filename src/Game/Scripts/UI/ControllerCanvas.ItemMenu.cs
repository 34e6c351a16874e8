using Vorbix.Engine;

namespace Vorbix.Game;

public partial class ControllerCanvas
{
    [Optional("the item menu belongs to the sandbox and weapon-free modes; the shooter modes have none")]
    public SandboxCardManager? sandboxCardManager;

    public SandboxCardManager? SandboxCardManager => sandboxCardManager;
}
