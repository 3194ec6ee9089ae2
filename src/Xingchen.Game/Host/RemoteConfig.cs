using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Web;

namespace Xingchen.Game.Host;

/// <summary>The local withdrawal ladder's data: reward bands and level limits, fetched once per run.</summary>
public sealed class TiXianDataUnreal : Component
{
    public static TiXianDataUnreal? Instance;

    static TiXianDataUnreal() => WorldStatics.Register<TiXianDataUnreal>(() => Instance = null);

    private static readonly ILogger Log = GameLog.For("TiXianData");

    public LoadDatas? loadData;
    public List<int>? levelLimits;
    public List<float>? moneyLimits;

    protected override void Awake() => Instance = this;

    protected override void Start() => StartRoutine(WWWLoadData());

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public IEnumerator WWWLoadData()
    {
        var request = WebRequests.Get(HostSettings.LadderConfigUrl);
        yield return request;
        if (request.Error != null)
        {
            Log.LogWarning("Ladder configuration failed: {Error}", request.Error);
            yield break;
        }
        var doc = HostJson.Read<LoadDatas>(request.Text);
        if (doc == null)
        {
            Log.LogWarning("Ladder configuration is not a usable document");
            yield break;
        }
        loadData = doc;
        levelLimits = new List<int>(doc.levelConfigS ?? new List<int>());
        moneyLimits = (doc.redPacketConfigS?.rewardConfigS ?? new List<RewardConfigSItem>()).Select(r => (float)r.rewardLimitS).ToList();
    }
}

/// <summary>The QQ group of the local withdrawal ladder panel.</summary>
public static class TiXianPanelUnreal
{
    private static readonly ILogger Log = GameLog.For("TiXianPanelUnreal");

    public static int qqNumber = HostSettings.DefaultQQGroup;

    static TiXianPanelUnreal() => WorldStatics.Register(typeof(TiXianPanelUnreal), () => qqNumber = HostSettings.DefaultQQGroup);

    /// <summary>Fetches the QQ group once; a failure keeps the number shown so far.</summary>
    public static IEnumerator LoadNumver()
    {
        var request = WebRequests.Get(HostSettings.QQConfigUrl);
        yield return request;
        if (request.Error != null)
        {
            Log.LogWarning("QQ-group configuration failed: {Error}", request.Error);
            yield break;
        }
        Log.LogInformation("QQ-group configuration: {Text}", request.Text);
        var doc = HostJson.Read<QNumber>(request.Text);
        if (doc != null)
        {
            qqNumber = doc.qqGroup;
        }
    }
}

/// <summary>Fetches the debug game configuration and only logs it.</summary>
public sealed class Connet : Component
{
    private static readonly ILogger Log = GameLog.For("Connet");

    public Root? root;

    protected override void Start() => StartRoutine(Fetch());

    private IEnumerator Fetch()
    {
        var request = WebRequests.Get(HostSettings.DebugConfigUrl);
        yield return request;
        if (request.Error != null)
        {
            Log.LogWarning("Debug configuration failed: {Error}", request.Error);
            yield break;
        }
        Log.LogInformation("Debug configuration: {Text}", request.Text);
        root = HostJson.Read<Root>(request.Text);
        if (root != null)
        {
            Log.LogInformation("upper=={Interval}", root.redPacketConfig?.starBlastInterval.ToString(CultureInfo.InvariantCulture));
        }
    }
}
