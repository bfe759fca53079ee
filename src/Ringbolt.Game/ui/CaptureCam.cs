using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Takes a picture with a camera of its own and shows it on a texture widget. The first capture component of a process
/// also clears the data folder of the pictures an earlier session of the game wrote (see
/// <see cref="ScreenshotFiles.DeleteOwnPictures"/>), once, even when the scene loads again.
/// <para><see cref="Capture"/> and <see cref="WriteCapture"/> are for the scene's use; the run scene keeps one on its
/// camera for the clean-up.</para>
/// </summary>
public sealed class CaptureCam : Behaviour
{
    public static CaptureCam? Instance { get; private set; }
    public static bool hasInit;

    public Camera? cameraComponent;
    private RenderTexture? rt;
    private Texture2D? _picture;
    private int captureWidth;
    private int captureHeight;

    internal static void ResetStatics()
    {
        Instance = null;
        hasInit = false;
    }

    protected override void Awake()
    {
        Instance = this;
        if (hasInit) return;
        hasInit = true;
        ScreenshotFiles.DeleteOwnPictures();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        rt?.Release();
    }

    /// <summary>Renders <see cref="cameraComponent"/> once into a new target of the screen's size; the target of the
    /// previous capture is let go.</summary>
    public void Capture()
    {
        captureWidth = Screen.width;
        captureHeight = Screen.height;
        rt?.Release();
        rt = new RenderTexture(captureWidth, captureHeight);
        if (cameraComponent is null) return;
        var before = cameraComponent.targetTexture;
        cameraComponent.targetTexture = rt;
        cameraComponent.Render();
        cameraComponent.targetTexture = before;
    }

    /// <summary>Reads the last capture, writes it as <paramref name="fileName"/> in the data folder and shows it on
    /// <paramref name="polaroidRenderer"/>. Nothing before the first <see cref="Capture"/>.</summary>
    public void WriteCapture(string fileName, UITexture? polaroidRenderer)
    {
        if (rt is null) return;
        // The same picture is read into again while the size stays: a run makes no new picture to upload or collect.
        var picture = _picture is { } last && last.width == captureWidth && last.height == captureHeight
            ? last
            : new Texture2D(captureWidth, captureHeight, TextureFormat.RGB24) { name = "capture" };
        var previousActive = RenderTexture.active;
        RenderTexture.active = rt;
        picture.ReadPixels();
        RenderTexture.active = previousActive;
        lastWrite = ScreenshotFiles.WriteCapture(fileName, picture);
        _picture = picture;
        if (polaroidRenderer is not null) polaroidRenderer.mainTexture = picture;
    }

    /// <summary>The file write of the last <see cref="WriteCapture"/> (<c>default</c> before the first).</summary>
    public PictureWrite lastWrite { get; private set; }

    /// <summary>The picture of the last <see cref="WriteCapture"/>, or null.</summary>
    public Texture2D? picture => _picture;
}
