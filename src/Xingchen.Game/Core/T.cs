using Xingchen.Engine;
using Xingchen.Engine.Storage;

namespace Xingchen.Game.Core;

/// <summary>
/// The game's shared state for the whole run: prop counts, level and score, sound switches, the cash
/// balance and the flags through which panels tell each other what is open.
/// </summary>
public static class T
{
    public const string MusicBg = "Resources://Music/bg";
    public const string MusicButton = "Resources://Music/button";

    // Switches and screen flags.
    public static bool musicOn;
    public static bool soundsOn;
    public static bool voiceOn;
    public static bool shockOn;
    public static bool isSettingPanel;
    public static bool isnowGuoGuan;
    public static bool showToast;
    public static bool isDeleteCanvas;

    // Props.
    public static int changeColor;
    public static int exchangeStar;
    public static int deleteStar;
    public static int zdstar;
    public static int changeColorDJS;
    public static int exchangeStarDJS;
    public static int deleteStarDJS;
    public static int zhadanStarDJS;

    // Level, score and guidance.
    public static int score;
    public static int level;
    public static int reportlevel;
    public static int maxlevel;
    public static int startGuild;
    public static int newplayerGuildNum;

    // Money and reward panels.
    /// <summary>The local cash balance in yuan, as the ledger holds it; it moves only through the ledger.</summary>
    public static float playerYuE => Services.HasPrefs ? Ledger.YuanFloat(Ledger.Balance(Purse.Cash)) : 0f;
    public static int giveHB;
    public static int giveStartHB;
    public static int pfhbshow;
    public static float rewardLimit1;
    public static float rewardLimit2;
    public static float rewardLimit3;
    public static float rewardLimit4;
    public static float upper1;
    public static float lower1;
    public static float upper2;
    public static float lower2;
    public static float upper3;
    public static float lower3;
    public static float upper4;
    public static float lower4;
    public static int weixinTXNum1;
    public static int weixinTXNum2;
    public static int weixinTXNum3;
    public static int weixinTXNum4;
    public static bool isGiveHB;
    public static bool isQPHB;
    public static int doubleviewType;
    public static int givehbType;

    /// <summary>Which daily withdrawal task row asked for the red packet being watched for.</summary>
    public static int hbType;
    public static bool isDJSHB;
    public static bool isOpenRedRainHB;
    public static bool isOpenOnlineHB;
    public static bool isOpenTargetHB;
    public static bool OpenRedRainPanel;
    public static int allADShow;

    static T()
    {
        ResetToInitial();
        WorldStatics.Register(typeof(T), ResetToInitial);
    }

    /// <summary>Returns every field to its start-of-run value (the program start, or a test).</summary>
    public static void ResetToInitial()
    {
        musicOn = true;
        soundsOn = true;
        voiceOn = true;
        shockOn = true;
        isSettingPanel = false;
        isnowGuoGuan = false;
        showToast = false;
        isDeleteCanvas = false;

        changeColor = 2;
        exchangeStar = 2;
        deleteStar = 2;
        zdstar = 2;
        changeColorDJS = 600;
        exchangeStarDJS = 600;
        deleteStarDJS = 600;
        zhadanStarDJS = 600;

        score = 0;
        level = 0;
        reportlevel = 1;
        maxlevel = 0;
        startGuild = 0;
        newplayerGuildNum = 0;

        giveHB = 0;
        giveStartHB = 66;
        pfhbshow = 0;
        rewardLimit1 = 66f;
        rewardLimit2 = 90f;
        rewardLimit3 = 95f;
        rewardLimit4 = 99.9f;
        upper1 = 2f;
        lower1 = 1f;
        upper2 = 0.1f;
        lower2 = 0.1f;
        upper3 = 0.01f;
        lower3 = 0.01f;
        upper4 = 0f;
        lower4 = 0f;
        weixinTXNum1 = 100;
        weixinTXNum2 = 150;
        weixinTXNum3 = 200;
        weixinTXNum4 = 300;
        isGiveHB = false;
        isQPHB = false;
        doubleviewType = 0;
        givehbType = 0;
        hbType = 0;
        isDJSHB = false;
        isOpenRedRainHB = false;
        isOpenOnlineHB = false;
        isOpenTargetHB = false;
        OpenRedRainPanel = false;
        allADShow = 0;
    }

    /// <summary>Reads the persisted part of the state; the score is not among it.</summary>
    public static void Load()
    {
        var p = Services.Prefs;
        deleteStar = p.GetIntInRange("DeleteStar", deleteStar, 0, GameNumerical.MaxProps);
        exchangeStar = p.GetIntInRange("ExchangeStar", exchangeStar, 0, GameNumerical.MaxProps);
        changeColor = p.GetIntInRange("ChangeColor", changeColor, 0, GameNumerical.MaxProps);
        zdstar = p.GetIntInRange("ZdStar", zdstar, 0, GameNumerical.MaxProps);
        giveHB = p.GetInt("GiveHB", 0);
        startGuild = p.GetInt("StartGuild", 0);
        newplayerGuildNum = p.GetInt("NewplayerGuildNum", 0);
        pfhbshow = p.GetInt("Pfhbshow", pfhbshow);
        maxlevel = p.GetIntInRange("MaxLevel", 1, 1, GameNumerical.MaxLevel);
        reportlevel = p.GetIntInRange("Reportlevel", reportlevel, 1, GameNumerical.MaxLevel);
        musicOn = ReadSwitch("musicOn");
        soundsOn = ReadSwitch("soundsOn");
        voiceOn = ReadSwitch("voiceOn");
        shockOn = ReadSwitch("shockOn");
    }

    /// <summary>A switch is on only for the exact text "True".</summary>
    public static bool ReadSwitch(string key) => Services.Prefs.GetString(key, "True") == "True";

    /// <summary>Stores a switch as the text "True" or "False".</summary>
    public static void WriteSwitch(string key, bool on) => Services.Prefs.SetString(key, on ? "True" : "False");

    /// <summary>The background music's volume, wherever it is started.</summary>
    public const float MusicVolume = 0.3f;

    /// <summary>Starts the looping background music at <see cref="MusicVolume"/>; callers check <see cref="musicOn"/>.</summary>
    public static void PlayMusic()
    {
        // Set first, so the music never starts louder for a moment.
        Services.Audio.MusicVolume = MusicVolume;
        Services.Audio.PlayMusic(MusicBg, loop: true);
    }

    public static void ButtonSound()
    {
        if (soundsOn)
        {
            Services.Audio.PlayEffect(MusicButton);
        }
    }

    /// <summary>Plays an effect sound when sounds are on.</summary>
    public static void PlayEffect(string path)
    {
        if (soundsOn)
        {
            Services.Audio.PlayEffect(path);
        }
    }

    // Analytics hooks: analytics reach the host through its own event calls, so these stay empty.
    public static void Report(string name)
    {
    }

    public static void ReportXH(string str)
    {
    }

    public static void ReportXHShowGG()
    {
    }

    public static void ReportXHLevel()
    {
    }

    public static void SetPerActiveStage()
    {
    }

    public static void SetPerActiveAdView()
    {
    }

    public static void ReportLevel(string id, string status, string duration, string userlevel)
    {
    }

    public static void ReportBuy(string item, string amount, string coin, string level, string userlevel)
    {
    }

    public static void ReportUse(string item, string amount, string coin, string level, string userlevel)
    {
    }

    public static void ReportBonus(string source, string coin, string level, string userlevel)
    {
    }

    public static void OnBackPressed()
    {
    }

    public static string JudgeGG(string name) => "";

    public static string JudgeQPGG(string name) => "";
}
