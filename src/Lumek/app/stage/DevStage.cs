using Engine;
using LumekGame.App.Manager;
using LumekGame.App.Scene;

namespace LumekGame.App.Game;

/// <summary>
/// Developer setting "stage=N" (--dev stage=13): the first play scene opens main stage N, for looking at one stage
/// without playing up to it. The number is written into the loaded save as the stage being played; a number that no
/// row matches falls back as any bad stage number does.
/// </summary>
public static class DevStage
{
    public const string OptionKey = "stage";

    public static void Apply(GameHost host, IReadOnlyDictionary<string, string> dev)
    {
        if (!dev.TryGetValue(OptionKey, out var text)) return;
        if (!int.TryParse(text, out var no) || no <= 0)
        {
            Log.Warn($"--dev stage: \"{text}\" is not a stage number");
            return;
        }
        var done = false;
        IDisposable? handle = null;
        handle = host.AddPhaseHandler(FramePhase.Update, () =>
        {
            // The save loads with the boot scene, a frame or more before the play scene builds its stage.
            if (done || SaveManager.Instance is not { } save) return;
            done = true;
            save.Game.PlayingStageNo = no;
            save.Game.PlayingMode = GameMode.Normal;
            save.Game.StageDisplayNo = no;
            Log.Info($"--dev stage: playing stage {no}");
            handle?.Dispose();
        });
    }
}
