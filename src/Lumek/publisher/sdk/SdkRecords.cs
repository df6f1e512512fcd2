namespace Tesk;

/// <summary>Result of an ad call and of the SDK's ad answer.</summary>
public enum ADResult { NotReady = -1, Success = 0, Failed = 1 }

public enum RewardStatus { NoReward = 0, Plaque = 1, Stage1 = 2, Stage2 = 3, Stage3 = 4 }

/// <summary>Login types, as 32-bit numbers on the bridge.</summary>
public enum LoginType
{
    TYPE_NULL = 0, TYPE_WX = 1, TYPE_QQ = 2, TYPE_FACEBOOK = 3, TYPE_MSDK = 4,
    TYPE_AliGame = 5, TYPE_Downjoy = 6, TYPE_Vivo = 7, TYPE_AliPay = 8, TYPE_Common = 9,
}

/// <summary>The SDK's ad answer, read from JSON by field name.</summary>
public sealed class ADParam
{
    public string palatformName = "";
    public string msg = "";
    public string adName = "";
    public string adType = "";
    public string adSourceType = "";
    public int adResult;
    public int code;
    public int ecpm;
    public int isPlayAgain;
    public int rewardStatus;
    public string tradeId = "";
    public string sid = "";
    public string openType = "";
    public int status;
    public ADError? error;

    public sealed class ADError
    {
        public string errMsg = "";
        public string errCode = "";
        public string err_code = "";
    }
}

public sealed class SocialUserInfo
{
    public string openid = "";
    public string accesstoken = "";
    public string nickname = "";
    public string headimgUrl = "";

    // The token is a credential: it never appears in a log line.
    public override string ToString() => $"SocialUserInfo(openid={openid}, nickname={nickname})";
}

/// <summary>The SDK's update record.</summary>
public sealed class UpdateInfo
{
    public enum Flag { None = 0, Force = 1, Optional = 2 }

    public string server = "";
    public string progressType = "";
    public string flag = "";
    public string downurl = "";
    public string domain = "";
    public string resultCode = "";
    public string notifyIcon = "";
    public string version = "";
    public string tips = "";

    public Flag UpdateFlag() => flag switch { "1" => Flag.Force, "2" => Flag.Optional, _ => Flag.None };

    public bool CanUpdate() =>
        UpdateFlag() != Flag.None && !string.IsNullOrWhiteSpace(version) && !string.IsNullOrWhiteSpace(downurl);

    public override string ToString() =>
        $"UpdateInfo(flag={flag}, version={version}, downurl={downurl}, server={server}, tips={tips})";
}
