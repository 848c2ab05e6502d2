using System.Collections;
using System.Globalization;
using Velkor.Core;
using Velkor.Engine;

namespace zarn;

/// <summary>
/// The last stretch of the update: the asset manager on the updated resources, then the game scene in place of the
/// first one; the boot loader, kept from the first scene, starts the scripts once the game scene has loaded.
/// </summary>
static class GameHandOver
{
    /// <summary>
    /// The boot loader has no per-frame work and must outlive the first scene: the hand-over finds it again once
    /// the game scene has loaded and starts it then.
    /// </summary>
    public static void KeepBootLoader()
    {
        if (SceneObject.FindComponent<Init>() is { } bootLoader)
        {
            bootLoader.Enabled = false;
            EngineObject.DontDestroyOnLoad(bootLoader.SceneObject.Transform.Root.SceneObject);
        }
    }

    /// <summary>
    /// The hand-over routine, reporting through <paramref name="updater"/>. A scene that cannot be opened is said
    /// in a box that offers to try again, since the user would otherwise be left on the update screen with nothing
    /// happening.
    /// </summary>
    public static IEnumerator LoadGameScene(Updater updater)
    {
        LastKnownGood.BootStarting();
        Assets.runtimeMode = !updater.development;
        var repair = RecordRepair.Place(UpdateDirectory.Path, updater.GetDownloadURL, updater.releaseRecords);
        var retry = true;
        while (retry)
        {
            // Each attempt starts from the manifest: it also drops the bundles a failed attempt opened, which would
            // otherwise be handed back from the cache with the damaged bytes they were opened on.
            updater.OnMessage("Initializing");
            var request = Assets.Initialize();
            yield return request;
            StartupTrace.Mark("manifest loaded");
            if (!string.IsNullOrEmpty(request.error))
            {
                request.Release();
                LastKnownGood.BootFailed("its resources did not initialize: " + request.error);
                var initFailure = MessageBox.Show("Notice", "Initialization exception：" + request.error, "确定", "取消");
                yield return initFailure;
                // Either answer ends the app; as with every box, only the second one reports the end as a failure.
                Application.Quit(failed: !initFailure.isOk);
                yield break;
            }
            SearchPaths.AddToAssets();
            request.Release();
            // The scripts get ready on the pool while the scene's bundles open and its pictures decode.
            _ = SceneObject.FindComponent<Init>()?.PrepareAhead();
            updater.OnProgress(0);
            updater.OnMessage("Loading the game scene");
            var scene = Assets.LoadSceneAsync(updater.gameScene, false);
            string? failure = "no game scene is set";
            if (scene is not null)
            {
                scene.completed += loaded =>
                {
                    if (StartScripts(loaded))
                    {
                        repair.StartScrub();
                    }
                };
                while (!scene.isDone)
                {
                    updater.OnProgress(scene.progress);
                    yield return null;
                }
                failure = FailureOf(scene);
            }
            if (string.IsNullOrEmpty(failure))
            {
                yield break;
            }
            retry = false;
            var text = string.Format(CultureInfo.InvariantCulture, "Failed to open the game scene {0}：{1}", updater.gameScene, failure);
            if (LastKnownGood.BootFailed($"its game scene did not open: {failure}") is { } attempt)
            {
                text += " " + attempt.FallbackNote;
            }
            yield return RetryOrExitBox.AskAndWait(text, retry: () => retry = true, exit: updater.Quit);
            // A damaged record would fail the same way again: the retry finds and fetches it first.
            if (retry)
            {
                updater.OnMessage("Checking the game's files");
                yield return repair.CheckThenRepair();
                if (repair.told.Length > 0)
                {
                    updater.OnMessage(repair.told);
                }
            }
        }
    }

    /// <summary>Why a finished scene request left no scene open, or null when the scene is in.</summary>
    static string? FailureOf(SceneAssetRequest scene) =>
        !string.IsNullOrEmpty(scene.error) ? scene.error
        : SceneManager.IsLoaded(scene.sceneName) ? null
        : string.Format(CultureInfo.InvariantCulture, "there is no scene {0}", scene.sceneName);

    /// <summary>
    /// The game scene is in: the boot loader kept from the first scene starts the scripts. The scene became active
    /// at the end of the last frame, so the frame now running is the first to draw it; once it is drawn, the log
    /// says so, which marks the end of the start for people and for measurements. True when the scene is in.
    /// </summary>
    internal static bool StartScripts(AssetRequest request)
    {
        var scene = (SceneAssetRequest)request;
        if (FailureOf(scene) is not null)
        {
            return false;
        }
        StartupTrace.Mark("game scene loaded");
        var bootLoader = SceneObject.FindComponent<Init>()
            ?? throw new InvalidOperationException("The game scene has loaded but there is no boot loader (Init) to start the scripts.");
        bootLoader.Load();
        if (!Assets.runtimeMode && DevelopmentLoader.folder is { } folder)
        {
            // Watched from the first start of the scripts on, so what they started with is what later changes are measured against.
            DevelopmentReload.Start(folder, request.url);
        }
        // Work posted now runs at the start of the next frame, after this one is drawn.
        Runtime.Current.Post(() => Debug.Log(string.Create(CultureInfo.InvariantCulture, $"First frame of the game scene {scene.sceneName} drawn")));
        return true;
    }
}
