namespace Vosk;

/// <summary>
/// The configuration of one channel: one entry of "gameconfig.json", read by field name. A new record holds the
/// built-in defaults, and an entry that omits a key keeps them.
/// </summary>
public sealed class ChannelConfig
{
    public string channel = "";
    /// <summary>"en" selects English texts; any other value Chinese.</summary>
    public string language = "cn";
    /// <summary>Coins added once to the save on the first start.</summary>
    public int initCoin;
    public int initGems;
    public int yx_tap;
    public bool iap = true;
    public bool skipIAP;
    public bool notify = true;
    public bool oppoHutui;
    public bool allUnlock;
    public bool wxLogin;
    public bool skipAd;
    public bool skipPlaqueAd;
    public bool tool;
    public string contact_us = "";
    public bool no_blood;
}
