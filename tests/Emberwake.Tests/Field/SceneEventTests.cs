/*
 * Runs CommonEvents objects inside a DialogWorld and checks what their flags do to the lead, the
 * party, the fade, the light, quests and scene loading. The constructor adds a fade screen and a
 * light to the world; Scene then builds an entity, lets the test set the flags, and only
 * afterwards activates it. Nothing is checked until frames have been run through w.H, because the
 * flags take effect during frames. xUnit makes a new instance for each test, so no flag, mark or
 * position carries over.
 */
using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;
using Emberwake.Tests.Dialog;

namespace Emberwake.Tests.Field;

public sealed class SceneEventTests
{
    private readonly DialogWorld w = new();
    private readonly ScreenFade fade;
    private readonly Light light;

    public SceneEventTests()
    {
        // The image starts out clear, so an alpha of 1 read later can only come from a scene
        // having darkened it.
        var screen = w.Host.CreateEntity("Fade Screen");
        fade = screen.Add<ScreenFade>();
        fade.fadeSpeed = 2;
        fade.fadeScreenImage = screen.Add<Image>();
        fade.fadeScreenImage.Color = Rgba.Clear;
        // Both components are on the entity before it is activated, so whatever runs on activation
        // finds them together.
        var sun = new Entity(w.Host, "Light");
        light = sun.Add<Light>();
        sun.Add<DirectionalLight>();
        w.Host.Activate(sun);
    }

    /// <summary>
    /// Runs setup before SetShown and Activate, so the flags are in place by the time the component
    /// first runs. With shown false the entity is activated while hidden, and the test has to show
    /// it later.
    /// </summary>
    private CommonEvents Scene(Action<CommonEvents> setup, bool shown = true)
    {
        var e = new Entity(w.Host, "Scene");
        var c = e.Add<CommonEvents>();
        setup(c);
        e.SetShown(shown);
        w.Host.Activate(e);
        return c;
    }

    /// <summary>
    /// The image may be null by its type; the constructor has set it before a test can read this.
    /// </summary>
    private float FadeAlpha => fade.fadeScreenImage!.Color.A;

    [Fact]
    public void The_set_up_places_hides_and_turns_the_lead_each_flag_on_its_own_axis()
    {
        // The lead faces right beforehand, so facingRight still being true at the end shows that
        // facePlayerDown changed the vertical direction only.
        w.Face(1, 0);
        Scene(c =>
        {
            c.blackScreen = true;
            c.transposePlayer = true;
            (c.x, c.y, c.z) = (20.5f, -15.5f, 0);
            c.ChangePlayerSize = true;
            c.newSize = new Vector3(2, 2, 1);
            c.hidePlayer = true;
            c.facePlayerDown = true;
        });
        w.H.RunFrame();

        Assert.Equal(new Vector3(20.5f, -15.5f, 0), w.Player.Entity.Position);
        Assert.Equal(new Vector3(2, 2, 1), w.Player.Entity.LocalScale);
        Assert.Equal("Default", w.Player.spriteRenderer!.SortingLayer);
        Assert.Equal(1f, FadeAlpha);
        Assert.False(fade.fadeFromBlack);
        // Place, size and darkness are checked after one frame, the facing only after a second.
        w.H.RunFrame();
        Assert.True(w.Player.facingRight);
        Assert.Equal(-1f, w.Player.animator!.GetFloat("lastMoveY"));
    }

    [Fact]
    public void Replacing_the_lead_moves_the_new_members_record_to_the_front_keeping_the_others_in_order()
    {
        var set = new AnimationSet("brann_walk");
        // ToList takes a copy, so reordering the party in place cannot alter the expected values
        // as well.
        var before = w.Game.characterStatus.ToList();
        Scene(c =>
        {
            c.replacePlayer = true;
            c.playerAnimator = set;
            c.currentPartyMemberSlot = 0;
            c.nextPartyMemberSlot = 2;
        });
        w.H.RunFrame();

        // The member is moved, not swapped: [a, b, c] with next slot 2 becomes [c, a, b], where a
        // swap with slot 0 would give [c, b, a]. The characterSlots array keeps its own order, so
        // slot 2 is still found at index 2 while its sibling index becomes 0.
        Assert.Equal([before[2], before[0], before[1]], w.Game.characterStatus);
        Assert.False(w.Game.characterSlots[0].ShownSelf);
        Assert.True(w.Game.characterSlots[2].ShownSelf);
        Assert.Equal(0, w.Game.characterSlots[2].SiblingIndex);
        Assert.Same(set, w.Player.animator!.Set);
    }

    [Fact]
    public void A_fade_marks_its_event_in_the_dark_once_the_time_is_up_and_fades_back_that_frame()
    {
        var scene = Scene(c =>
        {
            c.activateScreenFade = true;
            c.fadeTime = 1;
            c.markEventCompleteAfterFade = true;
            c.eventToMark = "Met";
        });
        int frames = 0;
        // The limit of 100 frames ends the loop when the mark never comes, so the test fails on a
        // check instead of hanging.
        while (!w.Events.CheckIfComplete("Met") && frames < 100)
        {
            w.H.RunFrame();
            frames++;
            if (frames == 30)
            {
                Assert.True(fade.fadeToBlack);
            }
        }

        // The first frame at which a second has passed, give or take the rounding of the frame times.
        Assert.InRange(frames * w.H.FrameTime, 1f - 1e-4f, 1f + w.H.FrameTime + 1e-4f);
        // The loop stops right after the frame that set the mark, so this sees the fade back
        // starting in that same frame.
        Assert.True(fade.fadeFromBlack);
        Assert.False(scene.activateScreenFade);
    }

    [Fact]
    public void Marking_clears_the_menu_block_in_the_same_frame_and_repeats_until_the_object_is_hidden()
    {
        var scene = Scene(c =>
        {
            c.blockGameMenu = true;
            c.markQuestComplete = true;
            c.questToMark = "Quest";
        });
        w.H.RunFrame();
        Assert.False(w.Game.cutSceneActive);
        Assert.True(w.Quests.CheckIfComplete("Quest"));

        // Taking the mark away by hand shows whether the scene sets it again; a scene that marked
        // only once would leave the quest incomplete.
        w.Quests.MarkQuestIncomplete("Quest");
        w.H.RunFrame();
        Assert.True(w.Quests.CheckIfComplete("Quest"));

        // Once hidden, the scene no longer runs, so the mark taken away here stays away.
        scene.Entity.Hide();
        w.Quests.MarkQuestIncomplete("Quest");
        w.H.RunFrame();
        Assert.False(w.Quests.CheckIfComplete("Quest"));
    }

    [Fact]
    public void Night_then_day_from_another_scene_ends_at_full_white_light()
    {
        var night = Scene(c => c.nightTime = true);
        w.H.RunFrame();
        Assert.Equal(0.1f, light.Intensity);
        Assert.Equal(new Rgba(0, 0.2f, 1, 1), light.Color);
        // The night scene is still shown when the day scene arrives. Because it has cleared its
        // own flag, it does not darken the light again.
        Assert.False(night.nightTime);

        Scene(c => c.dayTime = true);
        w.H.RunFrame();

        Assert.Equal(1.4f, light.Intensity);
        Assert.Equal(Rgba.White, light.Color);
    }

    [Fact]
    public void A_scene_change_fades_out_and_loads_the_scene_with_the_lead_at_its_new_place()
    {
        // The target scene builds nothing, so the lead's position afterwards comes from
        // newPosition alone.
        w.Host.Scenes.Add(new CodeScene("Elsewhere", (_, _) => { }));
        Scene(c =>
        {
            c.changeScene = true;
            c.scene = "Elsewhere";
            c.transitionTime = 0.5f;
            c.newPosition = new Vector2(3, -4);
        });
        // 0.4 s is short of the 0.5 s transition, and the further 0.2 s brings the total to 0.6 s,
        // just past it.
        w.H.RunSeconds(0.4);
        Assert.NotEqual("Elsewhere", w.Host.ActiveSceneName);
        // By now the fade may still be running or may already have reached full black, so either
        // state passes.
        Assert.True(fade.fadeToBlack || FadeAlpha == 1f);

        w.H.RunSeconds(0.2);

        Assert.Equal("Elsewhere", w.Host.ActiveSceneName);
        Assert.Equal(new Vector3(3, -4, 0), w.Player.Entity.Position);
    }

    [Fact]
    public void A_finished_scene_is_hidden_by_its_activator_before_it_can_set_anything_up()
    {
        // Built by hand instead of through Scene, because the activator has to be added ahead of
        // CommonEvents on the same entity. It watches and controls the entity it sits on, and
        // "Met" is marked before activation, so it hides the entity first and the lead stays at 0
        // instead of moving to 9.
        var e = new Entity(w.Host, "Intro");
        var watch = e.Add<EventObjectActivator>();
        watch.eventToCheck = "Met";
        watch.objectToActivate = e;
        var c = e.Add<CommonEvents>();
        c.transposePlayer = true;
        c.x = 9;
        c.markEventComplete = true;
        c.eventToMark = "Met";
        w.Events.MarkEventComplete("Met");

        w.Host.Activate(e);
        w.H.RunFrames(2);

        Assert.False(e.ShownSelf);
        Assert.Equal(0f, w.Player.Entity.Position.X);
    }

    [Fact]
    public void A_scene_shown_later_sets_up_when_it_is_shown()
    {
        var scene = Scene(c => (c.transposePlayer, c.x) = (true, 7), shown: false);
        // Two frames pass while the scene is hidden, which shows that activation alone does not
        // move the lead.
        w.H.RunFrames(2);
        Assert.Equal(0f, w.Player.Entity.Position.X);

        scene.Entity.Show();
        w.H.RunFrame();

        Assert.Equal(7f, w.Player.Entity.Position.X);
    }
}
