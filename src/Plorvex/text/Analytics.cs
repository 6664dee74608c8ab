using System.Globalization;
using System.Text.Json;
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Text;

/// <summary>
/// Analytics events. Nothing is sent anywhere: each event is logged and, unless the setting turns it
/// off, appended as one JSON line to "analytics.log" in the data folder.
/// </summary>
public static class AnalyticsManager
{
    public const string FileName = "analytics.log";

    public static void LogEvent(string eventCategory, string eventAction, string eventLabel)
    {
        Log.Info($"analytics: {eventCategory}/{eventAction}/{eventLabel}");
        if (DataStore.Instance is { } d && !d.GameSettings.AnalyticsFileOn) return;
        string? path = DataFile.GetStoragePath(FileName);
        if (path == null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("Time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("Event", eventCategory);
            w.WriteString("Action", eventAction);
            w.WriteString("Label", eventLabel);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Analytics event not written to " + path + ": " + e.Message);
        }
    }
}
