namespace Xingchen.Game.Host;

/// <summary>
/// Every name the game and the host app exchange, spelt once: the bridge's commands and queries, the
/// messages the host sends back, the objects it addresses and the status words in its answers. The game's
/// call sites and the substitute host both use these, so a misspelt name does not compile.
/// </summary>
public static class HostProtocol
{
    /// <summary>Bridge operations that answer nothing at once (replies, if any, come back as messages).</summary>
    public static class Command
    {
        // videos and advertisements
        public const string PlayRewardedVideoBalloon = "playRewardedVideoBalloon";
        public const string PlayVideoAdForCoins = "playVideoAdForCoins";
        public const string ShowVideo = "showVideo";
        public const string InitVideo = "initVideo";
        public const string ShowFullscreenVideo = "showFullscreenVideo";
        public const string ShowCardAd = "showCardAd";
        public const string ShowRealTimeCard = "showRealTimeCard";
        public const string ShowHbNativeAd = "showHbNativeAd";
        public const string CloseHbNativeAd = "closeHbNativeAd";
        public const string LoadInterstitial = "loadInterstitial";
        public const string LoadBanner = "loadBanner";
        public const string CloseBanner = "closeBanner";
        public const string CloseEvent = "closeEvent";
        public const string LoadAds = "loadAds";
        public const string ShowApkFeed = "showApkFeed";

        // account and cash
        public const string QueryGoldCoin = "queryGoldCoin";
        public const string GetTaskState = "getTaskState";
        public const string GetTxRecord = "getTxRecord";
        public const string GetCashLedger = "getCashLedger";
        public const string Withdraw = "wxtx";
        public const string WithdrawAll = "wxtxAll";
        public const string GetRedPacketWithdrawalItems = "getRedPacketWithdrawalItems";
        public const string QueryBroadcasts = "queryBroadcasts";
        public const string GetSignTask4Zenta = "getSignTask4Zenta";
        public const string DoSign = "doSign";
        public const string GetSignReward = "getSignReward";
        public const string ReceiveAllYesterdayCoins = "receiveAllYesterdayCoins";
        public const string GamePassLevel = "gamePassLevel";
        public const string GetTaskReward = "getTaskReward";
        public const string GetHB = "getHB";
        public const string Unregister = "unregister";
        public const string LogoutWX = "logoutWX";
        public const string OpenGame = "openGame";

        // listeners the host answers through later messages
        public const string SetRewardCaseEnableListener = "setRewardCaseEnableListener";
        public const string SetBalloonBalanceListener = "setBalloonBalanceListener";
        public const string SetBalanceChangeListener = "setBalanceChangeListener";
        public const string SetVdLevelUpgradeListener = "setVdLevelUpgradeListener";
        public const string SetCoinsChangeListener = "setCoinsChangeListener";
        public const string SetVideoListener = "setVideoListener";
        public const string SetSignTask4ZentaListener = "setSignTask4ZentaListner";
        public const string SetRedPacketChangeListener = "setRedPacketChangeListener";
        public const string SetRedPacketUserListener = "setRedPacketUserListener";

        // analytics and device services
        public const string CalendarPermissions = "calendarPermissions";
        public const string CustomerEvent = "customerEvent";
        public const string ErrorEventWithSeverity = "errorEventWithSeverity";
        public const string OnEvent = "onEvent";
        public const string Vibrate = "Vibrate";
        public const string AddCalendar = "addCalendar";
        public const string OnIconClicked = "onIconClicked";
        public const string OnTargetClick = "onTargetClick";
        public const string RequestPermissions = "requestPermissions";
    }

    /// <summary>Bridge operations answered at once with a boolean, a whole number or a text.</summary>
    public static class Query
    {
        public const string GetScreenHeight = "getScreenHeight";
        public const string GetUserAvatar = "getUserAvatar";
        public const string IsInterstitialReady = "isInterstitialReady";
        public const string IsFullscreenVideoReady = "isFullscreenVideoReady";
        public const string IsIbu = "isIbu";
        public const string JoinQQGroup = "joinQQGroup";
        public const string GetUid = "getUid";
        public const string Booleantof = "booleantof";
        public const string IsHbAvailable = "isHbAvailable";
        public const string GetHbState = "getHbState";
        public const string IsCarpPlayable = "isCarpPlayable";
        public const string GetCoins = "getCoins";
        public const string GetAmount = "getAmount";
        public const string IsBeyondMaxCurDay = "isBeyondMaxCurDay";
        public const string GetRedPacketAmount = "getRedPacketAmount";
        public const string GetNewUserRedPacket = "getNewUserRedPacket";
        public const string GetVdLevel = "getVdLevel";
        public const string IsLog = "IsLog";
        public const string IsFakeRewardOpen = "isFakeRewardOpen";
        public const string GetWithdrawalPercentConfig = "getWithdrawalPercentConfig";
        public const string GetPP = "getPP";
        public const string GetTOS = "getTOS";
        public const string GetAppInfo = "getAppInfo";
    }

    /// <summary>Messages the host sends to a named scene object.</summary>
    public static class Answer
    {
        public const string OnVideoCoinsCallBack = "onVideoCoinsCallBack";
        public const string OnCoinCallBack = "onCoinCallBack";
        public const string OnTaskCallBack = "onTaskCallBack";
        public const string OnTXCallBack = "onTXCallBack";
        public const string OnRecordCallBack = "onRecordCallBack";
        public const string OnCashLedgerCallBack = "onCashLedgerCallBack";
        public const string Quit = "Quit";
        public const string OnBackPressed = "onBackPressed";
        public const string OnBalloonBalanceChanged = "onBalloonBalanceChanged";
        public const string OnBalanceChanged = "onBalanceChanged";
        public const string OnVdLevelUpgrade = "onVdLevelUpgrade";
        public const string OnUserUpgradeCallBack = "onUserUpgradeCallBack";
        public const string OnRedPacketWithdrawalItemsCallBack = "onRedPacketWithdrawalItemsCallBack";
        public const string OnSignTask4ZentaCallBack = "onSignTask4ZentaCallBack";
        public const string OnDoSignCallBack = "onDoSignCallBack";
        public const string OnRedPacketChangeCallBack = "onRedPacketChangeCallBack";
        public const string OnContinueViewEnable = "onContinueViewEnable";
        public const string OnDirectViewEnable = "onDirectViewEnable";
        public const string OnResponseBody = "onResponseBody";
        public const string GetNewUser = "GetNewUser";
        public const string WxCallBack = "wxCallBack";
        public const string GetApkInfo = "GetApkInfo";
        public const string OnResume = "onResume";

        /// <summary>A video answer addressed straight to the object that asked, by its name.</summary>
        public const string VideoCallback = "VideoCallback";
        public const string Marquee = "Marquee";
        public const string StartPrizeClick = "StartPrizeClick";

        /// <summary>The end of the host's splash screen at each start.</summary>
        public const string OnSplashClose = "onSplashClose";
        public const string IsOneSign = "IsOneSign";
    }

    /// <summary>Scene objects the host addresses by name.</summary>
    public static class Receiver
    {
        public const string GameRoot = "GameRoot";
        public const string NewWxCallback = "NewWxCallback";
        public const string TiXianPanel = "TiXianPanel";
        public const string TiXianPanelUnreal = "TiXianPanelUnreal";
        public const string WalletPanel = "WalletPanel";
        public const string SignInPanel = "SignInPanel";
        public const string NewSignPanel = "NewSignPanel";
        public const string InstallPanel = "InstallPanel";
        public const string PaoMaDengText = "PaoMaDengText";
    }

    /// <summary>Status words in the host's answers.</summary>
    public static class Status
    {
        /// <summary>Success: a video watched to the end, a withdrawal paid, a video ready.</summary>
        public const string Suss = "suss";

        /// <summary>A video overlay was closed (a task video counts it as done).</summary>
        public const string Close = "close";

        /// <summary>No video could be shown.</summary>
        public const string Error = "error";

        /// <summary>A video began.</summary>
        public const string Start = "start";

        /// <summary>No, or a reward queued rather than paid.</summary>
        public const string False = "false";

        public const string True = "true";

        /// <summary>A named video that could not be shown.</summary>
        public const string NoAd = "no ad";

        /// <summary>The daily video limit is reached.</summary>
        public const string DailyLimit = "今日视频次数已用完";

        /// <summary>The login answer of an account that was closed.</summary>
        public const string Exit = "exit";

        /// <summary>The login answer of a player who logged in before.</summary>
        public const string SecondaryLogin = "SecondaryLogin";
    }
}
