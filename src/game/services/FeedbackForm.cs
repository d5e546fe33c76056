using System.Collections;
using System.Globalization;
using System.Text;
using PebbleTown.Core;
using PebbleTown.Core.Startup;
using PebbleTown.Core.Store;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.UI;

namespace PebbleTown.Services;

/// <summary>
/// The feedback form ("Feedback"): a text box and a send button. The text goes with a short block
/// about the game and the machine as one form field, "message", to the feedback host, which is a
/// setting (https, or plain http to this machine for a test server); without one nothing is sent.
/// </summary>
public sealed class FeedbackForm : UIScreen
{
    public const string ScreenName = "Feedback";

    /// <summary>Longer texts are cut: the form is for a few words, not for pasting files.</summary>
    public const int MaxTextLength = 1000;

    public InputField? feedback;
    public Button? send;

    public override void Init()
    {
    }

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev)
    {
    }

    /// <summary>In a room too the banner comes back once the form has gone (the form opens from the rate-us screen there).</summary>
    public override void OnExit(UIScreen? exit)
    {
        base.OnExit(exit);
        if (exit == null && GameManager.CurrentSceneType == GameManager.SceneType.GAME_SCENE) SceneBuilder.Instance?.ShowBannerAd();
    }

    public override bool OnBack()
    {
        ScreenManager.SetScreen(null);
        return true;
    }

    /// <summary>The back button.</summary>
    public void Close() => OnBack();

    /// <summary>The send button: the post goes on from the game manager after the form has closed.</summary>
    public void Send()
    {
        var text = (feedback?.Text ?? "").Trim();
        if (text.Length == 0)
        {
            Log.Info("***** feedback is empty *****");
            OnBack();
            return;
        }
        if (text.Length > MaxTextLength) text = text[..MaxTextLength];
        var host = GameObject.Host;
        var ctx = GameContext.For(host);
        var url = EndPoint(host, out var reason);
        OnBack();
        if (url == null)
        {
            Log.Info($"Feedback: no usable feedback host ({reason}); nothing is sent");
            return;
        }
        var web = ctx?.Web;
        var runner = GameManager.instance;
        if (web == null || runner == null)
        {
            Log.Warning("Feedback: no web client or game manager; nothing is sent");
            return;
        }
        var device = ctx?.Device ?? new DeviceInfo("", "");
        runner.StartRoutine(Post(web, url, Message(text, device)));
    }

    /// <summary>The text, then the lines about the game and the machine.</summary>
    public static string Message(string text, DeviceInfo device)
    {
        var inv = CultureInfo.InvariantCulture;
        return new StringBuilder()
            .Append(text)
            .Append("\n\n\nApp Name - ").Append(device.ProductName)
            .Append("\nApp version - ").Append(device.Version)
            .Append("\nDevice Model - ").Append(device.DeviceModel)
            .Append("\nDevice Type - ").Append(device.DeviceType.ToString())
            .Append("\nOperating System - ").Append(device.OperatingSystem)
            .Append("\nSystem Memory Size - ").Append(device.SystemMemoryMB.ToString(inv))
            .Append(" MB\nProcessor Type - ").Append(device.ProcessorType)
            .Append("\nGraphics Device Name - ").Append(device.GraphicsDeviceName)
            .Append("\nGraphics Memory Size - ").Append(device.GraphicsMemoryMB.ToString(inv))
            .Append(" MB")
            .ToString();
    }

    /// <summary>The form's address on the "Feedback_Host" setting; null (with why) when that is empty or refused.</summary>
    public static string? EndPoint(GameHost? host, out string reason)
    {
        var setting = KeltPluginConfig.Setting(KeltPluginConfig.FeedbackHostKey, host);
        if (setting.Length == 0)
        {
            reason = $"\"{KeltPluginConfig.FeedbackHostKey}\" is not set";
            return null;
        }
        if (!ServerAddress.TryParse(setting, out var uri, out reason)) return null;
        return uri!.GetLeftPart(UriPartial.Path).TrimEnd('/') + KeltPluginConfig.FEEDBACK_PATH;
    }

    /// <summary>Whether the form has somewhere to go; openers offer it only then.</summary>
    public static bool CanSend(GameHost? host)
    {
        if (EndPoint(host, out var reason) != null) return true;
        Log.Info($"Feedback: no usable feedback host ({reason}); the form is not offered");
        return false;
    }

    /// <summary>Opens the form as the current screen; null when it cannot be made.</summary>
    public static FeedbackForm? Open() => ScreenManager.Open<FeedbackForm>(ScreenName);

    private static IEnumerator Post(WebRequests web, string url, string message)
    {
        var request = web.PostForm(url, [new KeyValuePair<string, string>("message", message)]);
        try
        {
            while (!request.IsDone) yield return null;
            if (request.Succeeded) Log.Info("Form upload complete!");
            else Log.Warning("Feedback: " + (request.Error ?? "the post failed"));
        }
        finally
        {
            request.Dispose();
        }
    }
}
