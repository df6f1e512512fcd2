/*
 * Builds one static scene in a single pass: sky colours, camera and light first, then two walks
 * over the same skin list. The first walk spawns a posed 3D model per skin, the second lays a UI
 * tile per skin and asks the icon controller for its picture. Both place by list index, so a skin
 * keeps its place in each grid.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Data;
using Color = Engine.Color;

namespace Lumek.Desktop;

/// <summary>
/// Every skin of the catalogue side by side (--demo skins), facing the camera in the pose chosen with
/// --dev pose=Reward|Dance0..Dance3|Caged|Hang (default Reward), with the player's avatar icon of each along the bottom.
/// </summary>
internal static class SkinsDemo
{
    public static void Build(GameHost host, string? pose)
    {
        pose ??= "Reward";
        Layer.Register();
        var scene = host.CreateScene("SkinsDemo", 0);
        host.SetActiveScene(scene);
        var settings = RenderSettings.Of(host);
        settings.SkyTop = new Color(0.33f, 0.55f, 0.82f);
        settings.SkyHorizon = new Color(0.88f, 0.91f, 0.94f);

        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 2.4f, -15f) };
        cam.LookAt(new Vector3(0, 1.9f, 0));
        cam.AddComponent(new Camera { FieldOfView = 36f, ClearFlags = CameraClearFlags.Skybox });
        host.Spawn(cam);
        var sun = new Node("Sun") { Rotation = MathUtil.Euler(40, -25, 0) };
        sun.AddComponent(new Light { Color = new Color(0.95f, 0.92f, 0.86f) });
        host.Spawn(sun);

        var skins = GameTables.Shipped.Avatar.Skins;
        const int perRow = 5;
        for (int i = 0; i < skins.Count; i++)
        {
            var model = SkinModel.Make(skins[i]);
            // A skin without a model is skipped but its index still counts, so its cell stays
            // empty and later skins do not shift.
            if (model is null) continue;
            int row = i / perRow, col = i % perRow;
            // Columns are centred on x = 0: with five per row, column 0 lands at -1.9 and column 4
            // at 1.9. Row 0 stands at y 4.6, row 1 at 3.05.
            model.Position = new Vector3((col - (perRow - 1) / 2f) * 0.95f, 4.6f - row * 1.55f, 0);
            model.Rotation = MathUtil.Euler(0, 180, 0);
            host.Spawn(model);
            var anim = SkinModel.AnimatorOf(model);
            // "Dance2" gives k = 2, which is passed on through MoveSpeed. "Dance" without a number
            // fails the parse and, like any unknown pose, ends in Reward; "Hang" sets no trigger.
            if (pose.StartsWith("Dance") && int.TryParse(pose[5..], out var k))
            {
                anim?.SetFloat("MoveSpeed", k);
                anim?.SetTrigger("RewardDance");
            }
            else if (pose == "Caged") anim?.SetTrigger("Cage");
            else if (pose != "Hang") anim?.SetTrigger("Reward");
        }

        var canvas = Ui.CreateCanvas(host, "SkinsUi");
        var maker = GameResources.LoadTemplate("UI/AvatarIcon")!;
        host.Spawn(maker);
        var icons = host.CreateNode("AvatarIconController").AddComponent<AvatarIconController>();
        icons._Icon1P = maker.GetComponent<AvatarIcon>();
        const int iconsPerRow = 10;
        float size = 640f / iconsPerRow;
        for (int i = 0; i < skins.Count; i++)
        {
            int row = i / iconsPerRow, col = i % iconsPerRow;
            var tile = Ui.AddImage(canvas.Node, "Tile" + i, new Color(0.92f, 0.94f, 0.98f, 0.85f), cornerRadius: 8);
            // With size 64, the first tile is centred at (32, 106) and the second row at y 42; the
            // 4 taken off leaves a gap between tiles.
            tile.Rect().Place(new Vector2(0, 0), new Vector2(size * (col + 0.5f), size * (1.5f - row) + 10), new Vector2(size - 4, size - 4));
            var raw = Ui.Add<RawImage>(tile.Node, "Icon");
            raw.Rect().Stretch(2, 2, 2, 2);
            // The texture arrives through a callback; raw is declared inside the loop, so each
            // callback fills its own tile.
            icons.GetIcon(ControllerType.Player, skins[i].No, t => raw.Texture = t);
        }
    }
}
