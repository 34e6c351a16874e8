using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Frame;

[Collection("GameStatics")]
public sealed class SceneLoaderTests : IDisposable
{
    private sealed class FakeLoad : ISceneLoad
    {
        public float Progress { get; set; }
        public bool Allowed { get; private set; }
        public int AllowedAtFrame { get; private set; } = -1;
        public bool AllowActivation
        {
            set
            {
                Allowed = value;
                if (value) AllowedAtFrame = Time.frameCount;
            }
        }
    }

    private readonly SceneHarness h = new();

    public void Dispose() => h.Dispose();

    private SceneLoader Build(FakeLoad load, Sprite?[]? sprites = null, bool image = true)
    {
        SceneLoader? loader = null;
        h.Load("Loading", () =>
        {
            var canvas = Ui.Canvas();
            canvas.gameObject.SetActive(false);
            loader = canvas.gameObject.AddComponent<SceneLoader>();
            loader.loader = _ => load;
            loader.progressBar = Ui.Slider(canvas.transform, 0, 5, 3);
            loader.progressText = Ui.Label(canvas.transform, "");
            loader.backgroundImage = image ? Ui.Image(canvas.transform, null, new(10, 10)) : null;
            loader.backgroundSprites = sprites;
            canvas.gameObject.SetActive(true);
        });
        return loader!;
    }

    [Fact]
    public void AReadySceneWaitsForTheBarToClimbAtFillSpeedAndActivatesWhenItIsFull()
    {
        var load = new FakeLoad { Progress = 0.9f };
        var loader = Build(load);
        h.StepFrames(1);
        Assert.Equal((0f, 1f), (loader.progressBar!.minValue, loader.progressBar.maxValue));
        var seen = new List<string>();
        int start = Time.frameCount;
        while (!load.Allowed && Time.frameCount - start < 200)
        {
            seen.Add(loader.progressText!.text);
            h.StepFrames(1);
        }
        Assert.True(load.Allowed);
        // One second of frames at 1/60 s fills the bar; the text counts up once per changed value.
        Assert.InRange(load.AllowedAtFrame - start, 59, 61);
        Assert.Equal(1f, loader.progressBar.value);
        Assert.Equal("100%", loader.progressText!.text);
        Assert.Equal(seen.Append("100%").Distinct().Count(), loader.TextWrites);
    }

    [Fact]
    public void TheBarFollowsTheLoadAndTheTextIsNotRewrittenWhenThePercentStays()
    {
        var load = new FakeLoad { Progress = 0f };
        var loader = Build(load);
        h.StepFrames(10);
        Assert.Equal(0f, loader.progressBar!.value);
        Assert.Equal(1, loader.TextWrites);
        load.Progress = 0.45f; // half way
        h.StepFrames(60);
        Assert.Equal(0.5f, loader.progressBar.value, 4);
        Assert.Equal("50%", loader.progressText!.text);
        int writes = loader.TextWrites;
        h.StepFrames(20);
        Assert.Equal(writes, loader.TextWrites);
        Assert.False(load.Allowed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheBackgroundChangesEveryIntervalFromARandomStart(int count)
    {
        var sprites = Enumerable.Range(0, count).Select(i => new Sprite("bg" + i)).ToArray<Sprite?>();
        var loader = Build(new FakeLoad(), sprites);
        h.StepFrames(1);
        int first = Array.IndexOf(sprites, loader.backgroundImage!.sprite);
        Assert.InRange(first, 0, count - 1);
        h.Step(5.1f);
        Assert.Same(sprites[(first + 1) % count], loader.backgroundImage.sprite);
    }

    [Fact]
    public void WithoutPicturesTheLoadStillRuns()
    {
        var load = new FakeLoad { Progress = 0.9f };
        Build(load, [], image: false);
        h.StepUntil(() => load.Allowed, 3f, "activation");
    }
}
