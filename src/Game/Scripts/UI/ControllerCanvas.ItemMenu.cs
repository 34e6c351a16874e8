namespace Vorbix.Game;

public partial class ControllerCanvas
{
    public SandboxCardManager? sandboxCardManager;

    public SandboxCardManager? SandboxCardManager => sandboxCardManager;
}
