using Engine;
using LumekGame.Core;

namespace LumekGame.Wiring;

/// <summary>
/// Shows the save's notices as the SDK's toasts, in the language of the text table. A notice raised before the toast
/// channel and the text table are there (a save that cannot be read is found while the boot scene loads) waits for
/// them.
/// </summary>
internal sealed class SaveNoticeToast(GameHost host) : ISaveNotice
{
    public void Show(SaveTrouble trouble) => Toast("Save_" + trouble);

    public void Saved() => Toast("Save_Saved");

    private void Toast(string key) =>
        host.Timers.When(() => Tesk.ToolManager.Instance is not null && TextData.Get(key).Length > 0,
            () => Vosk.Platform.ShowToast(TextData.Get(key)));
}
