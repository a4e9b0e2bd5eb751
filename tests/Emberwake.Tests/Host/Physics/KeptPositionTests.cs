/*
 * Runs two nearly identical scenes in lockstep and compares the mover's position, its visible
 * children's positions and its reports. Twin builds a scene, Apply changes it once before step 12,
 * and Read turns the positions into text after each step. The twin with the hidden collider
 * supplies the expected values, since its position is not kept by the physics world. Anything done
 * to one twin has to be done to the other, or the comparison loses its meaning.
 */
using System.Numerics;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Xunit;

namespace Emberwake.Tests.Host.Physics;

/// <summary>
/// A body on a root entity with nothing but its own colliders leaves its position with the physics
/// world while the steps move it. Its twin, identical but for a hidden collider under it, never
/// does; whatever code does to them between steps, both must read the same to the bit.
/// </summary>
public sealed class KeptPositionTests
{
    [Theory]
    [InlineData("read")]
    [InlineData("move")]
    [InlineData("move locally")]
    [InlineData("re-parent")]
    [InlineData("re-parent in place")]
    [InlineData("child under it")]
    [InlineData("collider under it")]
    [InlineData("sprite on it")]
    [InlineData("hide and show")]
    [InlineData("scale")]
    [InlineData("turn kinematic")]
    [InlineData("new velocity")]
    [InlineData("destroy")]
    public void A_moving_body_reads_and_writes_as_if_its_entity_held_its_position(string action)
    {
        var twins = new[] { new Twin(hiddenCollider: false), new Twin(hiddenCollider: true) };
        for (int step = 0; step < 40; step++)
        {
            if (step == 12)
            {
                // Guards the premise: if both twins kept the position, or neither did, the
                // comparisons below would pass without testing anything.
                Assert.True(twins[0].Mover.positionKept);
                Assert.False(twins[1].Mover.positionKept);
                foreach (var t in twins)
                {
                    t.Apply(action);
                }
            }
            foreach (var t in twins)
            {
                t.Scene.Headless.RunFrame();
            }
            // Comparing after every step stops at the first step that differs, before later
            // collisions can spread the difference.
            Assert.Equal(twins[1].Read(), twins[0].Read());
        }
        Assert.Equal(twins[1].Reports, twins[0].Reports);
    }

    private sealed class Twin
    {
        public Twin(bool hiddenCollider)
        {
            // The room's inner space runs from 0 to 8 in x and from 0 to 4 in y, so the mover
            // starts clear of the walls.
            Scene.Tiles("walls", new Vector2(-1, 5), "##########", "#........#", "#........#", "#........#", "#........#", "##########");
            Mover = Scene.Box("mover", new Vector2(1.3f, 2.1f), new Vector2(0.6f, 0.6f), body: BodyKind.Dynamic);
            Mover.Get<Body>()!.Velocity = new Vector2(7.3f, 3.1f);
            Reports = Mover.Add<Recorder>().Events;
            // The mover covers 0.146 in x per step. Left alone, it brings its right edge from 1.6
            // to the crate's left edge at 3.8 during the sixteenth step, so a collision follows
            // soon after the change at step 12.
            Scene.Box("crate", new Vector2(4.2f, 3.3f), new Vector2(0.8f, 0.8f), body: BodyKind.Dynamic).Add<Recorder>();
            Holder = Scene.Host.CreateEntity("holder");
            Holder.Position = new Vector3(0.5f, -0.25f, 0);
            // The offset and uneven scale make local and world coordinates differ under the
            // holder, so mixing them up would show in Read. Both twins get a holder, whatever the
            // action, to stay alike.
            Holder.LocalScale = new Vector3(2, 1.5f, 1);
            if (hiddenCollider)
            {
                // Having a collider on a child is what stops the position being kept. Hiding it
                // keeps the circle itself out of the collisions.
                var hidden = Scene.Host.CreateEntity("hidden", Mover);
                hidden.Add<CircleCollider>();
                hidden.Hide();
            }
        }

        /// <summary>
        /// The initializer runs before the constructor body, which already places entities in the
        /// scene.
        /// </summary>
        public PhysicsScene Scene { get; } = new();

        public Entity Mover { get; }

        public Entity Holder { get; }

        public List<string> Reports { get; }

        public void Apply(string action)
        {
            switch (action)
            {
                case "move":
                    Mover.Position = new Vector3(5.1f, 1.7f, 0);
                    break;
                case "move locally":
                    // The compound assignment reads the position and then writes it, so a stale
                    // read would end up in the new value.
                    Mover.LocalPosition += new Vector3(-0.4f, 0.3f, 0);
                    break;
                case "re-parent":
                    Mover.SetParent(Holder, keepWorldPosition: false);
                    break;
                case "re-parent in place":
                    Mover.SetParent(Holder);
                    break;
                case "child under it":
                    Scene.Host.CreateEntity("child", Mover).LocalPosition = new Vector3(0.3f, 0.1f, 0);
                    break;
                case "collider under it":
                    var child = Scene.Host.CreateEntity("child", Mover);
                    child.LocalPosition = new Vector3(0.3f, 0.1f, 0);
                    child.Add<CircleCollider>().Radius = 0.2f;
                    break;
                case "sprite on it":
                    Mover.Add<SpriteRenderer>();
                    break;
                case "hide and show":
                    Mover.Hide();
                    // This extra frame runs while the mover is hidden. Both twins take it, so
                    // their step counts stay equal.
                    Scene.Headless.RunFrame();
                    Mover.Show();
                    break;
                case "scale":
                    Mover.LocalScale = new Vector3(2, 2, 1);
                    break;
                case "turn kinematic":
                    Mover.Get<Body>()!.Kind = BodyKind.Kinematic;
                    break;
                case "new velocity":
                    Mover.Get<Body>()!.Velocity = new Vector2(-5.5f, 2.25f);
                    break;
                default:
                    Scene.Host.Destroy(Mover);
                    break;
            }
        }

        public string Read()
        {
            var parts = new List<string> { Bits(Mover.Position), Bits(Mover.LocalPosition) };
            foreach (var c in Mover.Children)
            {
                // The hidden child exists in one twin only; listing it would make the texts differ
                // in length.
                if (c.Name != "hidden")
                {
                    parts.Add(Bits(c.Position));
                }
            }
            return string.Join(" ", parts);
        }

        /// <summary>
        /// Hex bit patterns show differences that float equality hides: 0 gives 00000000 and −0
        /// gives 80000000, though the two compare equal.
        /// </summary>
        private static string Bits(Vector3 v) =>
            $"{BitConverter.SingleToInt32Bits(v.X):x8},{BitConverter.SingleToInt32Bits(v.Y):x8},{BitConverter.SingleToInt32Bits(v.Z):x8}";
    }
}
