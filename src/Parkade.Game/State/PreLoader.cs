using Parkade.Engine.Core;
using Parkade.Engine.Scenes;
using Parkade.Engine.Timing;
using Parkade.Engine.UI;

namespace Parkade.Game.State;

/// <summary>The boot scene: loads "Menu" in the background behind a progress bar and lets it in
/// once the bar has caught up with the load.</summary>
public sealed class PreLoader : Component
{
    // Wired by the boot scene.
    public SceneObject LoaderUI = null!;
    public Slider progressSlider = null!;

    /// <summary>The value the bar shows, 0 to 1.</summary>
    public float progress;

    private SceneLoadOperation? _load;

    protected override void OnStart() => StartSequence(LoadScene_Coroutine(), nameof(LoadScene_Coroutine));

    public IEnumerator<Wait> LoadScene_Coroutine()
    {
        progressSlider.Value = 0;
        LoaderUI.SetActive(true);
        _load = Host.Scenes.LoadSceneAsync(SceneNames.Menu);
        _load.AllowSceneActivation = false;
        progress = 0;
        while (!_load.IsDone)
        {
            // Never faster than 1.0 a second, so even an instant load shows the bar filling.
            progress = MoveTowards(progress, _load.Progress, Host.Clock.DeltaTime);
            progressSlider.Value = progress;
            // A held load reports at most 0.9: from there on only the activation is left.
            if (progress >= 0.9f)
            {
                progressSlider.Value = 1;
                _load.AllowSceneActivation = true;
            }
            yield return Wait.NextFrame;
        }
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
