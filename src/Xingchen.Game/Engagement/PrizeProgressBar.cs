using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;

namespace Xingchen.Game.Engagement;

/// <summary>
/// A bar of the phone draw that its prizes fill towards <see cref="target"/>: the amount is the ledger's
/// purse, the fill is stored beside it and grows in the frame a prize is paid; the bar shows the prize
/// arriving when the spin ends.
/// </summary>
public abstract class PrizeProgressBar : Component
{
    public float target = 100f;
    public Text text_Progress = null!;
    public Image img_Progress = null!;
    public float increaseValue;

    private static readonly ILogger Log = GameLog.For("PrizePanel");

    private bool _loaded;

    /// <summary>The ledger purse the prizes are paid into.</summary>
    protected abstract Purse Purse { get; }

    /// <summary>The key (after the bar's name) of the purse's stored mirror, checked on load.</summary>
    protected abstract string MirrorKey { get; }

    /// <summary>The amount the bar shows.</summary>
    protected abstract float Shown { get; set; }

    /// <summary>The gain popup's label.</summary>
    protected abstract Text GainText { get; }

    /// <summary>The amount of prize <paramref name="value"/> and its popup label; 0 for a prize not of this bar.</summary>
    protected abstract (float Amount, string Label) PrizeOf(int value);

    /// <summary>A prize amount in the purse's units.</summary>
    protected abstract long Units(float amount);

    /// <summary>The purse's balance as the bar shows it.</summary>
    protected abstract float FromUnits(long units);

    /// <summary>The bar's caption for the amount shown.</summary>
    protected abstract string Label(float shown);

    /// <summary>The gain popup's flight onto the bar.</summary>
    public abstract void HongBaoCountTween();

    protected override void Start() => EnsureLoaded();

    /// <summary>Reads the stored amount and fill (once); the draw may ask before the bar was first shown.</summary>
    public void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        increaseValue = target > 0f ? 1f / target : 0f;
        // The amount is the ledger's; a damaged mirror reads as empty.
        StoredFloat(Node.Name + MirrorKey, 0f, 1000f);
        Shown = FromUnits(Ledger.Balance(Purse));
        img_Progress.FillAmount = StoredFloat(Node.Name + "Img_Progress", 0f, 1f);
        text_Progress.Content = Label(Shown);
    }

    /// <summary>
    /// Pays prize <paramref name="value"/> into the bar's purse under <paramref name="claim"/>, with the bar's
    /// stored fill, in the frame of the draw; the bar shows it when the spin ends (<see cref="AddValues"/>).
    /// </summary>
    public bool Credit(int value, string claim)
    {
        EnsureLoaded();
        var (amount, _) = PrizeOf(value);
        if (amount == 0f || !Ledger.Grant(Purse, Units(amount), PrizePanel.Source, claim))
        {
            return false;
        }
        AddStoredFill(Node.Name + "Img_Progress", increaseValue * amount);
        return true;
    }

    /// <summary>Shows prize <paramref name="value"/> arriving on the bar.</summary>
    public void AddValues(int value)
    {
        EnsureLoaded();
        var (amount, label) = PrizeOf(value);
        if (amount == 0f)
        {
            return;
        }
        Shown += amount;
        img_Progress.FillAmount = Math.Clamp(img_Progress.FillAmount + increaseValue * amount, 0f, 1f);
        text_Progress.Content = Label(Shown);
        GainText.Content = label;
        HongBaoCountTween();
    }

    /// <summary>Shows <paramref name="shown"/> with its fill, not stored (for trying the odds by hand).</summary>
    protected void ShowForTest(float shown)
    {
        EnsureLoaded();
        Shown = shown;
        img_Progress.FillAmount = Math.Clamp(shown * increaseValue, 0f, 1f);
        text_Progress.Content = Label(shown);
    }

    /// <summary>Grows a bar's stored fill with the prize it was paid, in the same commit.</summary>
    internal static void AddStoredFill(string key, float add)
    {
        var fill = Services.Prefs.GetFloat(key, 0f);
        Services.Prefs.SetFloat(key, Math.Clamp((float.IsFinite(fill) ? fill : 0f) + add, 0f, 1f));
    }

    /// <summary>A stored float in range; anything else (NaN, negative, too large) reads as the start value.</summary>
    internal static float StoredFloat(string key, float min, float max)
    {
        var v = Services.Prefs.GetFloat(key, 0f);
        if (!float.IsFinite(v) || v < min || v > max)
        {
            Log.LogWarning("Stored {Key} = {Value} is outside {Min}..{Max}; read as 0", key, v, min, max);
            return 0f;
        }
        return v;
    }
}
