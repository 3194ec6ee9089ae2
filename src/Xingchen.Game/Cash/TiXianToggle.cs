using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Cash;

/// <summary>An older tier toggle that can be greyed out once its tier is used up.</summary>
public sealed class TiXianToggle : Component
{
    public const string GreyOpen = "<color=#BDBDBD>";
    public const string GreyClose = "</color>";

    public Text yuan = null!;
    public Text coin = null!;
    public Image[] images = System.Array.Empty<Image>();

    /// <summary>The picture of a used-up tier.</summary>
    public string? finish_Img;

    public Toggle toggle = null!;

    private string _yuanText = "";
    private string _coinText = "";

    protected override void Start()
    {
        _yuanText = yuan.Content;
        _coinText = coin.Content;
    }

    public void FinishTiXian()
    {
        yuan.Content = GreyOpen + _yuanText + GreyClose;
        coin.Content = GreyOpen + _coinText + GreyClose;
        foreach (var image in images)
        {
            image.Sprite = finish_Img;
        }
        // Out of the group first: a group keeps its only switched-on toggle on.
        toggle.Group = null;
        toggle.SetIsOnWithoutNotify(false);
        toggle.Enabled = false;
    }
}

/// <summary>The group of older tier toggles.</summary>
public sealed class TiXianToggleManager : Component
{
    public List<TiXianToggle> toggles = new();

    public void SelectFinishToggle(int index)
    {
        if (index >= 0 && index < toggles.Count)
        {
            toggles[index].FinishTiXian();
        }
    }
}
