using System.Globalization;
using System.Text;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Headless;

/// <summary>
/// A native library for tests and headless runs: it records every call as text ("ShowRewarded()",
/// "LogFirebaseEventLevelStart(12)", "LogFirebaseEvent(\"D3\")") and sends a callback only when told to.
/// </summary>
public sealed class ScriptedNativeLibrary : INativeLibrary
{
    /// <summary>Every call in order, with its arguments; strings quoted, so 12 and "12" differ.</summary>
    public readonly List<string> calls = new();

    /// <summary>Runs after each call is recorded: a test's script for the native side (for instance, end every ad).</summary>
    public Action<string, object[]>? onCall;

    public void Call(string method, params object[] args) => Record(method, args);

    public int CallInt(string method, params object[] args)
    {
        Record(method, args);
        return 0;
    }

    public string CallString(string method, params object[] args)
    {
        Record(method, args);
        return "";
    }

    public bool CallBool(string method, params object[] args)
    {
        Record(method, args);
        return false;
    }

    /// <summary>How many calls of a Java method were made.</summary>
    public int Count(string method) => calls.Count(c => c.StartsWith(method + "(", StringComparison.Ordinal));

    private void Record(string method, object[] args)
    {
        var b = new StringBuilder(method).Append('(');
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) b.Append(", ");
            b.Append(args[i] is string s ? $"\"{s}\"" : Convert.ToString(args[i], CultureInfo.InvariantCulture));
        }
        calls.Add(b.Append(')').ToString());
        onCall?.Invoke(method, args);
    }

    /// <summary>Sends a message as the native side does; it arrives at the start of the next frame.</summary>
    public void Send(string objectName, string method, string argument = "") => Messages.Send(objectName, method, argument);

    public void SendRewardedLoaded() => Send(AdManager.ObjectName, "OnRewardedLoaded");
    public void SendRewardedCompleted() => Send(AdManager.ObjectName, "OnRewardedCompleted");
    public void SendRewardedClosed() => Send(AdManager.ObjectName, "OnRewardedClosed");
    public void SendRemoteConfig(string json) => Send(Analytics.ObjectName, "RemoteConfigCallback", json);
    public void SendDeepLink(string url) => Send(Analytics.ObjectName, "FBDeepLinkCallback", url);
    public void SendGDPRConsent() => Send(Analytics.ObjectName, "ShowGDPRConsent");
}
