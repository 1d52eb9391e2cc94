/*
 * Waits out the current frame and a short delay after the component starts, then loads the named
 * scene in place of the others.
 */
using System.Collections;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>The boot scene's hand-over: loads the persistent start-up scene as the only scene, once.</summary>
public sealed class DownloadObbExample : Component
{
    [Names(NameKind.Scene)] public string SceneToLoad = SceneManager.StartupSceneName;
    public bool bTriggeredStart;

    protected override void OnStart() => ExitDownload();

    public void ExitDownload()
    {
        if (bTriggeredStart) return;
        // Set before the routine starts, so a second call during the wait returns early instead of
        // queuing another load.
        bTriggeredStart = true;
        StartRoutine(LoadStartup());
    }

    private IEnumerator LoadStartup()
    {
        yield return WaitEndOfFrame.Instance;
        yield return new WaitSeconds(0.05f);
        Runtime.Scenes.Load(SceneToLoad, LoadMode.Single);
    }
}
