using System.Globalization;
using System.IO;

namespace TableFootball.Adverts;

/// <summary>
/// Shares a picture of the screen: hides the share button, captures the frame once it has been
/// drawn, saves it as a PNG named after the local time in the game's data folder, and hands it
/// to other applications through Android's send action. A save or share that fails is logged
/// and leaves the button ready for another try.
/// </summary>
public sealed class ShareImageCanvas : Component
{
    /// <summary>The class that hosts the game on Android and knows the running activity.</summary>
    public const string PlayerClass = "com.tablefootball.game.GameActivity";
    public const string Subject = "SUBJECT";
    public const string SharedType = "image/jpeg";

    public bool isProcessing;
    public Renderer? buttonShare;
    public string mensaje = "";

    /// <summary>The file the last share wrote.</summary>
    public string? SavedPath { get; private set; }

    public void ButtonShare()
    {
        if (buttonShare != null) buttonShare.enabled = false;
        if (!isProcessing) StartCoroutine(ShareRoutine());
    }

    IEnumerator ShareRoutine()
    {
        isProcessing = true;
        yield return WaitForEndOfFrame.Instance;
        try
        {
            if (Save() is { } path && !AdvertPlatform.IsEditor) StartShare(path);
        }
        finally
        {
            Finish();
        }
    }

    // A routine cut short (its object switched off) must not leave the button hidden for good.
    protected override void OnDisable()
    {
        if (isProcessing) Finish();
    }

    void Finish()
    {
        isProcessing = false;
        if (buttonShare != null) buttonShare.enabled = true;
    }

    /// <summary>Captures and writes the picture; the path, or null when it could not be saved.</summary>
    string? Save()
    {
        try
        {
            var frame = Engine.Current.CaptureScreen?.Invoke() ?? throw new InvalidOperationException("there is no drawn frame to capture");
            byte[] png = PngEncoder.EncodeRgb24(frame);
            string folder = Application.persistentDataPath;
            Directory.CreateDirectory(folder);
            // a second share within the same second gets "-1" after the time, and so on
            string path = AtomicFile.CreateNew(folder, Clock.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture), ".png", fs => fs.Write(png));
            SavedPath = path;
            Debug.Log("Share: picture saved to " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or ArgumentException or NotSupportedException)
        {
            Debug.Log("Share failed: could not save the picture: " + e.Message);
            return null;
        }
    }

    /// <summary>Builds the send intent step by step and starts it from the running activity.</summary>
    void StartShare(string path)
    {
        const string intentClass = "android.content.Intent";
        try
        {
            var bridge = AdvertPlatform.Bridge;
            var intent = bridge.NewObject(intentClass);
            bridge.CallMethod(intent, "setAction", bridge.GetStatic(intentClass, "ACTION_SEND"));
            var uri = bridge.CallStatic("android.net.Uri", "parse", "file://" + path);
            bridge.CallMethod(intent, "putExtra", bridge.GetStatic(intentClass, "EXTRA_STREAM"), uri);
            bridge.CallMethod(intent, "putExtra", bridge.GetStatic(intentClass, "EXTRA_TEXT"), mensaje ?? "");
            bridge.CallMethod(intent, "putExtra", bridge.GetStatic(intentClass, "EXTRA_SUBJECT"), Subject);
            bridge.CallMethod(intent, "setType", SharedType);
            var activity = bridge.GetStatic(PlayerClass, "currentActivity")
                ?? throw new InvalidOperationException("there is no running activity");
            bridge.CallMethod(activity, "startActivity", intent);
        }
        catch (Exception e)
        {
            // Whatever the platform throws, the match screen stays up and the button comes back.
            Debug.Log("Share failed: could not start the share: " + e.Message);
        }
    }
}
