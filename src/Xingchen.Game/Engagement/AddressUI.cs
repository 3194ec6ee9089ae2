using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The phone prize's delivery form: name, phone and address, kept in the preference store as plain text.
/// Each field is length-capped; the fields draw their text without rich-text tags.
/// </summary>
public sealed class AddressUI : Component
{
    public const string ObjectName = "AddressUI";
    public const int SortOrder = 760;
    public const string SavedTip = "保存成功";
    public const int NameLimit = 20;
    public const int PhoneLimit = 20;
    public const int AddressLimit = 100;

    public static AddressUI? Instance => WorldObjects.Current<AddressUI>();

    private static readonly ILogger Log = GameLog.For("AddressUI");

    public InputField peopleInput = null!;
    public InputField phoneInput = null!;
    public InputField addressInput = null!;

    protected override void Start() => Fill();

    protected override void OnEnable()
    {
        // The node can be enabled before its fields are assigned; Start then does the first fill.
        // Only peopleInput is tested, so the other two must be assigned together with it.
        if (peopleInput != null)
        {
            Fill();
        }
    }

    /// <summary>Puts the stored texts into the fields (cut to their limits; a damaged text is left out).</summary>
    public void Fill()
    {
        peopleInput.Text = Stored("peopleInput", NameLimit);
        phoneInput.Text = Stored("phoneInput", PhoneLimit);
        addressInput.Text = Stored("addressInput", AddressLimit);
    }

    private static string Stored(string key, int limit)
    {
        var text = Services.Prefs.GetString(key, "");
        if (!Outside.IsWellFormed(text))
        {
            Log.LogWarning("Stored {Key} is not well-formed text ({Length} chars); the field starts empty", key, text.Length);
            return "";
        }
        // This only logs. A 40-character name passes silently and 41 characters warn, but the
        // whole text is returned either way, so the cutting is left to the field.
        if (text.Length > limit * 2)
        {
            Log.LogWarning("Stored {Key} is longer than its field ({Length} chars); shown cut", key, text.Length);
        }
        return text;
    }

    public void OnSaveClick()
    {
        T.ButtonSound();
        AndroidCallBack.Instance?.ShowTip(SavedTip);
        Services.Prefs.SetString("peopleInput", peopleInput.Text);
        Services.Prefs.SetString("phoneInput", phoneInput.Text);
        Services.Prefs.SetString("addressInput", addressInput.Text);
        Node.SetActive(false);
    }

    public void Open() => Node.SetActive(true);

    public void Close() => Node.SetActive(false);
}
