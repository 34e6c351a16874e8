/*
 * Draws a dark strip with a Russian and an English loading line over the screen, registering with
 * the runtime's overlay list while enabled and leaving it when disabled.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.Rendering;

namespace Vorbix.Game.Scenes;

/// <summary>The loading scene's two lines of text, drawn in screen space.</summary>
public sealed class LoadSceneText : MonoBehaviour, IOverlaySource
{
    public const string Russian = "Загрузка… Готовьтесь к бою!";
    public const string English = "Loading… Get ready to fight!";

    public int Order => 0;

    protected override void OnEnable() => EngineRuntime.Current.Overlays.Add(this);

    protected override void OnDisable() => EngineRuntime.Current.Overlays.Remove(this);

    public void Emit(DrawList2D list, int screenWidth, int screenHeight)
    {
        // At a height of 1080 the size is 45 and the strip spans 895.5 to 1039.5; below 432 the
        // floor of 18 takes over.
        float size = MathF.Max(18f, screenHeight / 24f);
        float y = screenHeight - size * 3.6f;
        list.Rect(new Vector2(0, y - size * 0.5f), new Vector2(screenWidth, size * 3.2f), new Color(0, 0, 0, 0.55f));
        list.Text(Russian, new Vector2(size, y), size, Color.white);
        list.Text(English, new Vector2(size, y + size * 1.3f), size, Color.FromBytes(255, 214, 102));
    }
}
