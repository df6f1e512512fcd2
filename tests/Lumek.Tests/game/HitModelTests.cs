/*
 * Checks how attributes become bit masks, what a new hit record holds, and how two kinds of notice
 * travel through a node tree. A hit climbs from the struck node to the nearest receiver, while a
 * rope cut spreads down from the end object to its active listeners. The nested Receiver and
 * CutListener components write down each call, so the tests can see who was told and in what
 * order.
 */
using Engine;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Rope;
using Xunit;

namespace Lumek.Tests.Game;

public class HitModelTests
{
    /// <summary>
    /// Bits are combined with OR, so Glide twice gives 2 and not 4, and Burn with Explosion gives
    /// the two bits of 0x1010. Attr.None has a bit of its own, so a list holding it gives 1 while
    /// an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new Attr[0], 0)]
    [InlineData(new[] { Attr.None }, 1)]
    [InlineData(new[] { Attr.Glide, Attr.Glide }, 2)]
    [InlineData(new[] { Attr.Burn, Attr.Explosion }, 0x1010)]
    [InlineData(new[] { Attr.DamageMM }, 0x20000)]
    public void Get_ors_one_bit_per_attribute(Attr[] attrs, int expected) => Assert.Equal(expected, AttrUtil.Get(attrs));

    [Fact]
    public void A_missing_list_has_no_bits_and_a_read_only_view_the_bits_of_its_items()
    {
        // The casts give each null a static type, so a missing list and a missing array are both
        // tried.
        Assert.Equal(0, AttrUtil.Get((IReadOnlyList<Attr>?)null));
        Assert.Equal(0, AttrUtil.Get((Attr[]?)null));
        var view = new System.Collections.ObjectModel.ReadOnlyCollection<Attr>(new[] { Attr.Burn, Attr.Explosion });
        Assert.Equal(0x1010, AttrUtil.Get(view));
    }

    [Fact]
    public void Check_against_not_glide_is_false_only_for_empty_and_glide_alone()
    {
        // A mask passes this filter when it holds some bit other than Glide's. Glide with Wall
        // passes through Wall's bit and None through its 1, while Glide alone and 0 have nothing
        // left to match.
        var notGlide = AttrUtil.Not(Attr.Glide);
        var masks = new[] { 0, AttrUtil.Get(Attr.Glide), AttrUtil.Get(Attr.None), AttrUtil.Get(Attr.Glide, Attr.Wall), AttrUtil.Get(Attr.BodyM) };
        var results = masks.Select(m => AttrUtil.Check(m, notGlide)).ToArray();
        Assert.Equal(new[] { false, false, true, true, true }, results);
        // -1 has all bits set, so an empty mask fails even against the widest filter.
        Assert.All(new[] { 0, 1, -1, int.MaxValue }, x => Assert.False(AttrUtil.Check(0, x)));
    }

    [Fact]
    public void A_fresh_hit_record_pushes_a_mafia_with_full_power()
    {
        var p = new LumekGame.App.Game.Collision.HitParam();
        Assert.Equal(DamageType.Contact, p.Type);
        Assert.Equal(1f, p.PowerOnMafiaRate);
        Assert.Equal(0, p.Attr);
    }

    private sealed class Receiver : Component, LumekGame.App.Game.Collision.IHit
    {
        public readonly List<DamageType> Got = new();
        public void OnHit(LumekGame.App.Game.Collision.HitParam param) => Got.Add(param.Type);
    }

    [Fact]
    public void A_hit_goes_to_the_nearest_ancestor_with_a_receiver()
    {
        using var host = new HeadlessHost();
        var root = host.CreateNode("actor");
        var top = root.AddComponent<Receiver>();
        var arm = new Node("arm"); arm.SetParent(root);
        var hand = new Node("hand"); hand.SetParent(arm);
        var mid = arm.AddComponent<Receiver>();

        // The hand has no receiver, so the search climbs to the arm and ends there; the root's
        // receiver stays empty although it is also an ancestor.
        Assert.True(HitLookup.Deliver(hand, new LumekGame.App.Game.Collision.HitParam { Type = DamageType.Death }));
        Assert.Equal(new[] { DamageType.Death }, mid.Got);
        Assert.Empty(top.Got);
        // With no receiver on the node or above it, the result is false and nothing is thrown.
        Assert.False(HitLookup.Deliver(new Node("loose"), new LumekGame.App.Game.Collision.HitParam()));
    }

    /// <summary>
    /// Listeners are handed the same Order list, so calls made on different nodes land in one
    /// sequence that can be compared as a whole.
    /// </summary>
    private sealed class CutListener : Component, ICutRope
    {
        public List<string> Order = new();
        public string Id = "";
        public void Notification() => Order.Add(Id);
    }

    [Fact]
    public void Every_active_cut_listener_on_an_end_object_and_below_it_is_told_in_component_order_and_no_other()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var end = host.CreateNode("cage");
        end.AddComponent(new CutListener { Id = "first", Order = order });
        end.AddComponent(new CutListener { Id = "switched off", Order = order }).Enabled = false;
        end.AddComponent(new CutListener { Id = "second", Order = order });
        var child = new Node("door");
        child.SetParent(end, keepWorldPose: false);
        child.AddComponent(new CutListener { Id = "child", Order = order });
        var hidden = new Node("hidden");
        hidden.SetParent(end, keepWorldPose: false);
        hidden.AddComponent(new CutListener { Id = "on a hidden object", Order = order });
        // This also silences the node below it, which is still active itself but not in the
        // hierarchy.
        hidden.SetActive(false);
        var below = new Node("below hidden");
        below.SetParent(hidden, keepWorldPose: false);
        below.AddComponent(new CutListener { Id = "under a hidden object", Order = order });
        host.StepFrames();

        // Six listeners are attached and three are told: the disabled one and the two at or under
        // the hidden node are left out of both the count and the list.
        Assert.Equal(3, RopeCalls.NotifyCut(end));
        Assert.Equal(new[] { "first", "second", "child" }, order);
    }
}
