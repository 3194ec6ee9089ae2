/*
 * Downloads the debug configuration once on start, parses the text into two records, hands the raw
 * text and the Roots record to GameConfig, and keeps the Root record in a field.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Web;

namespace Xingchen.Game.Host;

/// <summary>Fetches the debug game configuration and only logs it.</summary>
public sealed class Connet : Component
{
    private static readonly ILogger Log = GameLog.For("Connet");

    /// <summary>
    /// Null until a fetch succeeds, and still null afterwards if the text gave no Root record.
    /// </summary>
    public Root? root;

    protected override void Start() => StartRoutine(Fetch());

    /// <summary>The document's two records, read on the worker that receives it.</summary>
    private sealed record Documents(Root? Root, Engagement.Roots? Roots);

    private static Documents Read(string text) => new(HostJson.Read<Root>(text), Engagement.Roots.Parse(text));

    private IEnumerator Fetch()
    {
        var request = WebRequests.Get(HostSettings.DebugConfigUrl, Read, HostSettings.MaxDocumentBytes);
        yield return request;
        if (request.Error != null)
        {
            Log.LogWarning("Debug configuration failed: {Error}", request.Error);
            // A failed request still publishes, with empty text and no record; root is left
            // untouched.
            GameConfig.Publish("", null);
            yield break;
        }
        if (Log.IsEnabled(LogLevel.Information))
        {
            Log.LogInformation("Debug configuration: {Text}", Outside.ForLog(request.Bytes));
        }
        // If no Documents came out of parsing, this is null: the raw text is still published, with
        // null records.
        var documents = request.Parsed as Documents;
        GameConfig.Publish(request.Text, documents?.Roots);
        root = documents?.Root;
        if (root != null)
        {
            Log.LogInformation("upper=={Interval}", root.redPacketConfig?.starBlastInterval.ToString(CultureInfo.InvariantCulture));
        }
    }
}
