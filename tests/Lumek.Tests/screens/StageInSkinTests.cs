/*
 * Replays the recorded winning and losing runs of a stage with another skin equipped and checks
 * the status each one ends in. Each run gets a fresh GameRun, and the skin goes into the save
 * after scene 1 is up but before the stage is entered. The name of the human's root joint shows
 * that the skin is really worn before the run is played.
 */
using Lumek.Tests.Support;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Manager;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>Stages play the same in every skin: recorded solutions still win and lose with the skins of the most accessories worn.</summary>
public sealed class StageInSkinTests
{
    [Theory]
    [InlineData("Stage003", "Ghost")]
    [InlineData("Stage007", "Robot")]
    [InlineData("Stage012", "Wizard")]
    [InlineData("Stage016", "Viking")]
    public void A_stage_is_won_and_lost_by_its_solutions_in_another_skin(string stage, string skin)
    {
        var script = StageScript.Load(ContentFilesTests.SourceAssets(), stage)!;
        foreach (var (run, wanted) in new[] { (script.Win, GameStatus.Complete), (script.Lose, GameStatus.GameOver) })
        {
            // A script may lack one of its two runs; that one is passed over without a check.
            if (run is null) continue;
            using var game = new GameRun();
            game.Start();
            Assert.True(game.RunUntilScene(1));
            var no = Shipped.Tables().Avatar.Skins.Single(s => s.Name == skin).No;
            SaveManager.Instance!.Game.AvatarSkin.EquipNo = no;
            Assert.True(StageSolutions.EnterStage(game.Host, stage));
            var human = game.Host.FindAll<Provider>().Single(p => p.IsHuman);
            Assert.Equal(skin, JointSetter.GetJoint(human.Node, JointName.Root)!.Name);
            Assert.Equal(wanted, StageSolutions.Play(game.Host, run).Status);
        }
    }
}
