/*
 * Checks the skin models in two ways: as JSON read straight from the avatar files, and as live
 * models driven through their animator. The file checks flatten each node tree with Physics or
 * Colours and compare the resulting lists, against the Human model or between skins. The animator
 * checks spawn a model through Model, set parameters and triggers, step time and read the name of
 * the state reached. Skin names come from the game's tables.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Content;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>
/// The skin models: every catalogue skin is the human's body (so stages and their solutions play the same in every
/// skin), looks like itself, and its animator has the popups' and the gallery's poses.
/// </summary>
public sealed class SkinModelTests
{
    private static string AvatarFile(string name) =>
        Path.Combine(ContentFilesTests.SourceAssets(), "resources", "Avatar", name + ".json");

    /// <summary>
    /// The parser rejects comments by default, so they are skipped here; the "$comment" entry read
    /// further down is an ordinary property and survives.
    /// </summary>
    private static JsonNode Read(string name) =>
        JsonNode.Parse(File.ReadAllText(AvatarFile(name)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;

    private static readonly string[] MeshOnly = { "MeshFilter", "MeshRenderer" };

    /// <summary>Every node that carries something other than a mesh, or has such a node below it: path, components, pose.</summary>
    private static List<string> Physics(JsonNode node, string path)
    {
        // A component is written either as a bare type name or as an object with "$type", so both
        // forms are reduced to the name before filtering. The whole component is then kept as
        // text, which makes its settings part of the comparison.
        var comps = (node["components"]?.AsArray() ?? new JsonArray())
            .Where(c => !MeshOnly.Contains(c is JsonValue v ? v.GetValue<string>() : c!["$type"]!.GetValue<string>()))
            .Select(c => c!.ToJsonString()).ToList();
        var below = (node["children"]?.AsArray() ?? new JsonArray())
            .SelectMany(c => Physics(c!, path + "/" + c!["name"]!.GetValue<string>())).ToList();
        // A branch with only meshes vanishes, so a skin may add such nodes freely. A plain node
        // above a collider stays, since its pose moves what hangs below it.
        if (comps.Count == 0 && below.Count == 0) return below;
        // Poses are compared as JSON text: a left-out position and a written one differ even if
        // they mean the same place.
        var here = $"{path} {string.Join(",", comps)} {node["position"]?.ToJsonString()} {node["rotation"]?.ToJsonString()} {node["scale"]?.ToJsonString()}";
        return below.Prepend(here).ToList();
    }

    /// <summary>
    /// Lists the materials of the renderers written as objects, parents before children. Mesh
    /// shapes play no part, so two skins that differ only in shape count as the same look.
    /// </summary>
    private static List<string> Colours(JsonNode node) =>
        (node["components"]?.AsArray() ?? new JsonArray()).Where(c => c is JsonObject o && o["$type"]!.GetValue<string>() == "MeshRenderer")
            .Select(c => c!["SharedMaterial"]!.ToJsonString())
            .Concat((node["children"]?.AsArray() ?? new JsonArray()).SelectMany(c => Colours(c!))).ToList();

    /// <summary>
    /// The cases come from the skin table, so a new row is tested without a change here. The assets
    /// folder must be set before the table is loaded.
    /// </summary>
    public static TheoryData<string> Skins()
    {
        using var host = new HeadlessHost();
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        return new TheoryData<string>(GameTables.Load().Avatar.Skins.Select(s => s.Name));
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_skin_has_the_humans_bones_bodies_colliders_and_joints_and_only_adds_meshes(string name)
    {
        var human = Physics(Read("Human"), "");
        var skin = Physics(Read(name), "");
        // The lists are ordered, so renaming a node that carries physics, or swapping two of them,
        // fails as surely as changing a collider.
        Assert.Equal(human, skin);
    }

    [Fact]
    public void Every_skin_looks_different_and_has_its_own_description()
    {
        using var host = new HeadlessHost();
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        var names = GameTables.Load().Avatar.Skins.Select(s => s.Name).ToList();
        // The floor keeps the uniqueness checks from passing on an empty or shortened catalogue.
        Assert.True(names.Count >= 16);
        var looks = names.Select(n => string.Join(";", Colours(Read(n)))).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        var comments = names.Where(n => n != "Human").Select(n => Read(n)["$comment"]!.GetValue<string>()).ToList();
        Assert.Equal(comments.Count, comments.Distinct().Count());
    }

    /// <summary>
    /// Needs a current host with content types registered and the assets folder set, which both
    /// callers do first. Two frames run before the animator is handed out.
    /// </summary>
    private static Engine.Animation.Animator Model(HeadlessHost host, string name)
    {
        var row = GameTables.Shipped.Avatar.Skins.First(s => s.Name == name);
        var model = SkinModel.Make(row)!;
        host.Spawn(model);
        host.StepFrames(2);
        return SkinModel.AnimatorOf(model)!;
    }

    [Theory]
    [InlineData(0f, "Dance0")]
    [InlineData(1f, "Dance1")]
    [InlineData(2f, "Dance2")]
    [InlineData(3f, "Dance3")]
    public void The_dance_trigger_picks_one_of_four_dances_by_MoveSpeed(float speed, string state)
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        var anim = Model(host, "Pirate");
        anim.SetTrigger("Reward");
        host.StepSeconds(0.3);
        Assert.Equal("Reward", anim.GetCurrentStateInfo().Name);
        // The speed is set before the trigger, so the transition out of Reward already sees it; 2
        // leads to Dance2, for example.
        anim.SetFloat("MoveSpeed", speed);
        anim.SetTrigger("RewardDance");
        host.StepSeconds(0.3);
        Assert.Equal(state, anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void A_caged_skin_crouches_and_cheers_when_set_free_and_the_gallery_idle_hangs()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        var anim = Model(host, "Knight");
        Assert.Equal("Hang", anim.GetCurrentStateInfo().Name);
        // Each step starts from the state the last one reached: Hang, HangKick, Caged, Win. The
        // waits give the transitions time to finish.
        anim.SetInteger("Caught", 1);
        host.StepSeconds(0.4);
        Assert.Equal("HangKick", anim.GetCurrentStateInfo().Name);
        anim.SetTrigger("Cage");
        host.StepSeconds(0.3);
        Assert.Equal("Caged", anim.GetCurrentStateInfo().Name);
        anim.SetTrigger("Action");
        host.StepSeconds(0.3);
        Assert.Equal("Win", anim.GetCurrentStateInfo().Name);
    }
}
