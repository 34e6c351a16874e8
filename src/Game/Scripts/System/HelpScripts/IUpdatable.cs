namespace Vorbix.Game;

/// <summary>An object whose per-frame step the scene's <see cref="UpdateManager"/> runs.</summary>
public interface IUpdatable
{
    void CustomUpdate();
}
