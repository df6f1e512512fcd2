/*
 * Passes the app flow's calls on to the publisher shell's static facades and keeps no state of its
 * own. Channel settings are read from the shell's config, flags go to its saved data, and level
 * reports and video or banner calls go to its statistics and advert classes. The members are
 * virtual, so a subclass can replace single answers.
 */
using LumekGame.App;
using LumekGame.App.Scene;
using Vosk;

namespace LumekGame.Wiring;

/// <summary>The app flow's view of the publisher shell, forwarded to the shell's facades.</summary>
public class PublisherShellLink : IPublisherShell
{
    public virtual void LoadGame(Action onLoaded) => GameCtrl.inst.LoadGame(onLoaded);

    /// <summary>
    /// Looked up again on each read, so the properties below hold no copy of a setting.
    /// </summary>
    private static ChannelConfig Channel => GameConfigs.channelConfig;
    public virtual int InitCoin => Channel.initCoin;
    public virtual string ContactUs => Channel.contact_us;
    public virtual string Language => Channel.language;
    public virtual bool AllUnlock => Channel.allUnlock;
    public virtual bool NoBlood => Channel.no_blood;

    public virtual bool GetBool(string name, bool defaultValue) => GameData.GetBool(name, defaultValue);
    public virtual void SetBool(string name, bool value) => GameData.SetBool(name, value);

    public virtual void AppLoadingShow() => TJ.AppLoadingShow();
    public virtual void AppHomeShow() => TJ.AppHomeShow();

    /// <summary>
    /// Bonus is reported as Special; a mode without its own arm counts as Normal.
    /// </summary>
    public virtual void LevelEnter(int no, GameMode mode) => TJ.Level_Enter(no, mode switch
    {
        GameMode.Cat => TJ.LevelTypes.Cat,
        GameMode.Bonus => TJ.LevelTypes.Special,
        _ => TJ.LevelTypes.Normal,
    });

    public virtual void LevelSucc() => TJ.Level_Succ();
    public virtual void LevelFail() => TJ.Level_Fail();

    public virtual bool IsVideoReady(string placement) => AD.IsVideoReady(placement, true);

    public virtual void OpenBanner() => AD.OpenBanner();
}
