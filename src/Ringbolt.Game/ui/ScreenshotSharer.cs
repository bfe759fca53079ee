using System.Collections;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Takes the picture of the crash: a long-lived singleton (the first one kept across reloads of the run scene; a later
/// copy removes itself) that, when the player's car crashes, renders what the main camera sees into an off-screen
/// target made once at the screen size of its first frame, keeps it as <see cref="GetScreenshotTexture"/> for the end
/// panel and writes it as "screenshot.png" in the data folder. Panels drawn over the game are not in the picture.
/// <para>The sharer listens to the crash itself (while enabled): nothing else starts a capture.</para>
/// </summary>
public sealed class ScreenshotSharer : LongLived<ScreenshotSharer>
{

    public string shareMessage = "Awesome! I've just scored [score] in [AppName]! [#AppName]";
    public string screenshotFilename = GameConfig.CrashPictureFileName;

    private RenderTexture? screenshotRT;
    private Texture2D? capturedScreenshot;

    /// <summary>The file write of the last capture (<c>default</c> before the first).</summary>
    public PictureWrite lastWrite { get; private set; }

    internal static void ResetStatics() => ResetInstance();

    protected override void OnEnable() => PlayerController.PlayerDied += PlayerController_PlayerDied;
    protected override void OnDisable() => PlayerController.PlayerDied -= PlayerController_PlayerDied;

    protected override void Start() => screenshotRT = new RenderTexture(Screen.width, Screen.height);

    /// <summary>The crash: capture at the end of this frame.</summary>
    public void PlayerController_PlayerDied() => RunCoroutine(CRCaptureScreenshot(0));

    private readonly RoutinePool<Capture> _captures = new(prefill: 1);

    /// <summary>
    /// Waits <paramref name="delay"/> seconds of game time and the end of the frame, renders the main camera into the
    /// off-screen target, reads it back into the session's one picture (right way up) and writes it out. The camera draws into the
    /// window again at once, so the window never shows a frame without the scene.
    /// </summary>
    public IEnumerator CRCaptureScreenshot(float delay)
    {
        var capture = _captures.Get();
        capture.sharer = this;
        capture.delay = delay;
        capture.step = 0;
        return capture;
    }

    /// <summary>The steps of <see cref="CRCaptureScreenshot"/>, as an object started again at every crash.</summary>
    private sealed class Capture : Routine
    {
        public ScreenshotSharer sharer = null!;
        public float delay;
        public int step;

        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    Current = Wait.Seconds(delay);
                    return true;
                case 1:
                    Current = Wait.EndOfFrame;
                    return true;
                case 2:
                    Current = null;
                    return sharer.RenderCapture();
                case 3:
                    sharer.ReadCapture();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Renders the main camera into the target; false when there is no target.</summary>
    private bool RenderCapture()
    {
        var rt = screenshotRT;
        var camera = Camera.main;
        if (rt is null) return false;
        if (camera is not null)
        {
            var before = camera.targetTexture;
            camera.targetTexture = rt;
            camera.Render();
            camera.targetTexture = before;
        }
        return true;
    }

    /// <summary>Reads the target into the session's one picture and writes it out.</summary>
    private void ReadCapture()
    {
        var rt = screenshotRT!;
        var previousActive = RenderTexture.active;
        RenderTexture.active = rt;
        // One picture for the whole session, read again at every crash: a long session holds one screen-sized
        // picture (and one copy of it on the graphics card), not one per run.
        var shot = capturedScreenshot is { } kept && kept.width == rt.width && kept.height == rt.height
            ? kept
            : new Texture2D(rt.width, rt.height, TextureFormat.RGB24) { name = "screenshot" };
        shot.ReadPixels();
        RenderTexture.active = previousActive;
        capturedScreenshot = shot;
        lastWrite = WriteCapture(screenshotFilename, shot);
    }

    /// <summary>Writes <paramref name="screenshot"/> as <paramref name="fileName"/> in the data folder (see
    /// <see cref="ScreenshotFiles.WriteCapture"/>).</summary>
    public PictureWrite WriteCapture(string fileName, Texture2D screenshot) => ScreenshotFiles.WriteCapture(fileName, screenshot);

    /// <summary>The last crash picture, or null before the first.</summary>
    public Texture2D? GetScreenshotTexture() => capturedScreenshot;

    /// <summary>A picture read from a PNG file; a blank 2×2 picture when the file is missing or not a PNG.</summary>
    public Texture2D ImageToTexture2D(string filePath)
    {
        var bytes = Engine.Current.Files.ReadAllBytes(filePath);
        if (bytes is null) return new Texture2D(2, 2);
        try { return Texture2D.LoadPNG(bytes); }
        catch (InvalidDataException)
        {
            Debug.LogWarning("Not a PNG picture: " + filePath);
            return new Texture2D(2, 2);
        }
    }

    /// <summary>Sharing goes through the end panel's share button; this does nothing.</summary>
    public void ShareScreenshot() { }
}
