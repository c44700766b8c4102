using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>The arena's archer on its ledge and the arrows it shoots, in the real physics.</summary>
[Collection("game statics")]
public sealed class ArcherTests
{
    private static (ArenaFixture f, rangedEnemey archer, Animator anim) Arena()
    {
        var f = new ArenaFixture();
        f.Frames(2);
        var a = f.One<rangedEnemey>();
        return (f, a, a.Owner.Find<Animator>()!);
    }

    /// <summary>The ledge's top, where the archer stands.</summary>
    private const float Ledge = ArenaFixture.Floor + 2f;

    [Fact]
    public void It_turns_and_shoots_at_the_character_after_drawing_its_bow_and_the_arrow_kills()
    {
        var (f, archer, anim) = Arena();
        var a = archer.Transform.Position;
        f.PutPlayer(a.X - 2.5f, Ledge);
        f.Frames(2);
        Assert.True(anim.GetBool("isShooting"));
        Assert.Equal(1f, archer.Transform.LocalScale.X); // the character is to its left
        Assert.True(f.RunUntil(() => f.Count("Arrow") > 0, 60), "an arrow should come");
        f.Frames(1); // its start hook launches it
        Assert.True(f.Played("Archer") >= 1);   // the voice of the draw came first
        Assert.Equal(1, f.Played("Arrow"));
        var arrow = f.All<arrowScript>().Single();
        var v = arrow.Owner.Find<RigidBody>()!.Velocity;
        Assert.Equal(arrow.speed, v.Length(), 0.05f);
        Assert.True(v.X < 0);
        Assert.True(f.RunUntil(() => f.Scene.FindObject("Player") is null, 60), "the arrow should hit");
        Assert.Equal(1, f.Played("PlayerDeath"));
        f.Frames(1);
        Assert.Equal(0, f.Count("Arrow")); // it broke on the character
    }

    [Fact]
    public void The_first_arrow_leaves_its_archer_unbroken_and_straight_and_breaks_on_the_ledge_at_once()
    {
        var (f, archer, _) = Arena();
        var a = archer.Transform.Position;
        // below the ledge: the line of fire crosses the ledge's corner
        f.PutPlayer(a.X - 6.5f, ArenaFixture.Floor);
        Assert.True(f.RunUntil(() => f.Count("Arrow") > 0, 90));
        f.Frames(1);
        var arrow = f.All<arrowScript>().Single();
        var body = arrow.Owner.Find<RigidBody>()!;
        var aimed = body.Velocity;
        var player = f.Player.Transform.Position;
        var start = arrow.Transform.Position;
        var want = Vector2.Normalize(new Vector2(player.X - start.X, player.Y - start.Y)) * arrow.speed;
        Assert.Equal(want.X, aimed.X, 0.05f);
        Assert.Equal(want.Y, aimed.Y, 0.05f);
        f.Frames(4);
        Assert.False(arrow.IsDestroyed);
        Assert.Equal(aimed, body.Velocity); // its own archer did not push it
        Assert.True(f.Engine.Layers.Ignores(GameNumbers.ArrowProofLayer, GameNumbers.ArrowLayer));
        Assert.True(f.RunUntil(() => arrow.IsDestroyed, 60), "the arrow should break on the ledge");
        Assert.True(f.Engine.Time.TimeSinceStart < 4f);
        Assert.NotNull(f.Scene.FindObject("Player"));
    }

    [Fact]
    public void An_arrow_inside_its_archers_head_stays_whole_and_lets_arrows_pass_enemies_only_while_it_touches()
    {
        var (f, archer, _) = Arena();
        var arrowTemplate = f.Content.Template("Arrow");
        var inside = archer.Owner.FindByPath("Head")!.Transform.Position; // tagged "ArcherHead"
        // the character far away at the same height: the arrow flies straight out of the head
        f.PutPlayer(inside.X - 40f, inside.Y);
        var arrow = f.Scene.Clone(arrowTemplate, inside, 0f);
        f.Engine.Step(0.04); // the arrow's first frame, with two physics steps before its frame hook
        Assert.True(f.Engine.Layers.Ignores(GameNumbers.EnemyLayer, GameNumbers.ArrowLayer), "touching its archer");
        Assert.False(arrow.IsDestroyed);
        Assert.True(f.RunUntil(() => !f.Engine.Layers.Ignores(GameNumbers.EnemyLayer, GameNumbers.ArrowLayer), 30),
            "leaving the archer switches the enemies back on");
        Assert.False(arrow.IsDestroyed);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]      // started on the character: no speed, no turn
    [InlineData(-3f, -3f, 0.70710677f, 0.70710677f, 45f)] // to the right and 45 degrees up
    [InlineData(3f, 0f, -1f, 0f, 180f)]   // straight to the left
    public void An_arrow_is_launched_once_straight_at_the_character(float dx, float dy, float vx, float vy, float rotation)
    {
        var (f, _, _) = Arena();
        var p = new Vector3(20f, 12f, 0);
        f.PutPlayer(p.X, p.Y);
        var template = f.Content.Template("Arrow");
        float speed = template.Find<arrowScript>()!.speed;
        var arrow = f.Scene.Clone(template, new Vector3(p.X + dx, p.Y + dy, 0), 0f);
        f.Engine.Layers.SetIgnore(GameNumbers.PlayerLayer, GameNumbers.ArrowLayer, true); // let it fly through
        f.PutPlayer(p.X, p.Y);
        f.Frames(1);
        var v = arrow.Find<RigidBody>()!.Velocity;
        Assert.Equal(vx * speed, v.X, 0.001f);
        Assert.Equal(vy * speed, v.Y, 0.001f);
        Assert.Equal(new Vector3(-1, 1, 1), arrow.Transform.LocalScale);
        Assert.Equal(rotation, arrow.Transform.Rotation, 0.01f);
    }

    [Theory]
    [InlineData("no LeafRange")]
    [InlineData("no character")] // an arrow loosed as the character dies
    public void Without_a_LeafRange_object_or_a_character_an_arrow_is_not_launched_nor_removed_until_it_touches_something(string missing)
    {
        var (f, archer, _) = Arena();
        if (missing == "no LeafRange") archer.Owner.SetActive(false); // the arena's only "LeafRange"
        else f.Player.SetActive(false);
        int errorsBefore = f.Engine.HookErrors;
        var arrow = f.Scene.Clone(f.Content.Template("Arrow"), new Vector3(20f, 12f, 0), 0f);
        f.Frames(360); // past the 5 seconds an arrow lives
        Assert.False(arrow.IsDestroyed);
        Assert.Equal(Vector2.Zero, arrow.Find<RigidBody>()!.Velocity);
        arrow.Transform.Position = new Vector3(20f, ArenaFixture.Floor, 0); // into the ground
        f.Frames(3);
        Assert.True(arrow.IsDestroyed);
        Assert.Equal(errorsBefore, f.Engine.HookErrors); // the arrow's start hook ends quietly
    }

    [Fact]
    public void Leaving_the_range_stops_the_shooting_and_arrows_in_flight_fly_on()
    {
        var (f, archer, anim) = Arena();
        var a = archer.Transform.Position;
        f.PutPlayer(a.X + 4f, Ledge + 6f);
        Assert.True(f.RunUntil(() => f.Count("Arrow") > 0, 90));
        Assert.Equal(-1f, archer.Transform.LocalScale.X); // the character is to its right
        var arrow = f.All<arrowScript>().Single();
        f.PutPlayer(a.X + 30f, ArenaFixture.Floor);
        f.Frames(2);
        Assert.False(anim.GetBool("isShooting"));
        Assert.False(arrow.IsDestroyed);
        int shot = f.Played("Arrow");
        f.Frames(120);
        Assert.Equal(shot, f.Played("Arrow"));
    }

    [Fact]
    public void A_character_exactly_at_its_x_leaves_its_facing_alone()
    {
        var (f, archer, _) = Arena();
        var a = archer.Transform.Position;
        foreach (float scale in new[] { 1f, -1f })
        {
            archer.Transform.LocalScale = new Vector3(scale, 1, 1);
            f.PutPlayer(a.X, a.Y + 12f);
            f.Frames(1);
            Assert.Equal(scale, archer.Transform.LocalScale.X);
        }
    }
}
