using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;

namespace Xingchen.Game.Core;

/// <summary>
/// A label that follows a balance: it shows the balance each time it is enabled and after every change,
/// and lets go of its feed when disabled, so no panel re-reads a balance by hand and no writer refreshes
/// another panel's label. A local purse is heard through <see cref="Ledger.Changed"/>, the host's cash
/// through <see cref="GameListener.HostBalanceAnswered"/>.
/// </summary>
public sealed class BalanceLabel : Component
{
    private readonly Action<Purse> _onLedger;
    private readonly Action<string> _onHost;
    private Text? _text;
    private Purse? _purse;
    private Func<string>? _read;
    private bool _watching;

    public BalanceLabel()
    {
        // Made once, so enabling and disabling the label allocates nothing.
        _onLedger = OnLedger;
        _onHost = OnHost;
    }

    /// <summary>Which purse the label follows; null for the host's cash.</summary>
    public Purse? Purse => _purse;

    /// <summary>Shows <paramref name="read"/>'s text on <paramref name="text"/> whenever <paramref name="purse"/> moves.</summary>
    public static BalanceLabel Follow(Text text, Purse purse, Func<string> read)
    {
        var label = text.Node.GetComponent<BalanceLabel>() ?? text.Node.AddComponent<BalanceLabel>();
        label._text = text;
        label._purse = purse;
        label._read = read;
        label.Rewatch();
        return label;
    }

    /// <summary>Shows the host's cash on <paramref name="text"/> in its "0.00元" form after every answer.</summary>
    public static BalanceLabel FollowHost(Text text)
    {
        var label = text.Node.GetComponent<BalanceLabel>() ?? text.Node.AddComponent<BalanceLabel>();
        label._text = text;
        label._purse = null;
        label._read = null;
        label.Rewatch();
        return label;
    }

    protected override void OnEnable() => Watch();

    protected override void OnDisable() => Unwatch();

    // The label may be bound after it was enabled: start over on the new feed.
    private void Rewatch()
    {
        Unwatch();
        if (IsActiveAndEnabled)
        {
            Watch();
        }
    }

    private void Watch()
    {
        if (_watching || _text == null)
        {
            return;
        }
        _watching = true;
        if (_purse != null)
        {
            Ledger.Changed += _onLedger;
        }
        else
        {
            GameListener.HostBalanceAnswered += _onHost;
        }
        Show();
    }

    private void Unwatch()
    {
        if (!_watching)
        {
            return;
        }
        _watching = false;
        Ledger.Changed -= _onLedger;
        GameListener.HostBalanceAnswered -= _onHost;
    }

    private void OnLedger(Purse purse)
    {
        if (purse == _purse)
        {
            Show();
        }
    }

    private void OnHost(string yuan) => ShowHost(yuan);

    private void Show()
    {
        if (_read != null)
        {
            _text!.Content = _read();
        }
        else if (GameListener.Instance?.HostBalance is { } known)
        {
            ShowHost(known);
        }
    }

    // Before the host's first answer, and on an answer that is no amount, the label keeps what it shows.
    private void ShowHost(string yuan)
    {
        if (_text != null && Money.TryBalance(yuan, out var shown))
        {
            _text.Content = shown;
        }
    }
}
