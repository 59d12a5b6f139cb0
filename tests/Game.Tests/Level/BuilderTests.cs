/*
 * Feeds pieces to the stair, wall, door, rope, blanket and noodle builders without loading a
 * level, and checks which slots fill, which events fire and where the characters end up. The
 * constructor boots an empty scene first; a test then makes a builder with Builder, gives it slots
 * from SlotList and hands it pieces from Piece. Slots begin hidden with one shared placeholder
 * sprite while Piece makes a new sprite on each call, so comparing sprites by reference tells
 * which piece filled a slot. Time moves only when a test runs the host, so asserts placed before
 * that see the immediate effects and later ones the finished moves.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The step builders, fed pieces by hand in a bare scene stepped at 60 frames a second.</summary>
public sealed class BuilderTests : IDisposable
{
    private readonly GameHost g = new();
    /// <summary>
    /// Shared by the slots and compared by reference: a slot that still holds this very object has
    /// not been given a piece's sprite.
    /// </summary>
    private readonly Sprite placeholder = Sprite.Create(new Texture2D(2, 2), new Vector2(0.5f, 0.5f));

    public BuilderTests()
    {
        Host.AddScene("Builders", _ => { });
        Host.Boot("Builders");
        Host.Step();
    }

    private HeadlessHost Host => g.Host;

    public void Dispose() => g.Dispose();

    /// <summary>
    /// In the first row, pieces one to four raise nothing, the fifth raises 5, the sixth raises 6,
    /// and the seventh raises done before 7. The sixth is silent when the milestone step is missing
    /// or already done. A stair of five or six slots raises done together with the number of its
    /// last piece. The three-slot row has four entries, the last one empty, because a piece too
    /// many must raise nothing.
    /// </summary>
    public static TheoryData<int, string, string> StairEvents => new()
    {
        // slots, the milestone step (none, waiting or done), what each piece raised ("|" between pieces)
        { 7, "waiting", "||||5|6|done 7" },
        { 7, "done", "||||5||done 7" },
        { 7, "none", "||||5||done 7" },
        { 5, "waiting", "||||done 5" },
        { 6, "waiting", "||||5|done 6" },
        { 3, "none", "||done|" },
    };

    [Theory]
    [MemberData(nameof(StairEvents))]
    public void The_stair_raises_its_milestones_in_order(int slots, string milestone, string expected)
    {
        var stair = Builder<BuildStair>();
        stair.listStep.AddRange(SlotList(slots));
        // Stand points lie on a diagonal, so the boy's final position shows which one he reached.
        stair.listStepPos.AddRange(Enumerable.Range(0, slots).Select(i => At("Stand" + i, new Vector3(i, i, 0))));
        stair.boy = Obj("Boy");
        if (milestone != "none")
        {
            // The milestone step has to be in its state before the first piece is added, as the
            // sixth piece's event depends on it.
            stair.stepShose = Obj("Shoes").AddComponent<StepHandle>();
            stair.stepShose.SetInvoke(milestone == "done");
        }

        var heard = new List<string>();
        stair.doneEvent.AddListener(() => heard.Add("done"));
        stair.step5Event.AddListener(() => heard.Add("5"));
        stair.step6Event.AddListener(() => heard.Add("6"));
        stair.step7Event.AddListener(() => heard.Add("7"));
        var log = new List<string>();
        // Runs for whichever is longer, the slots or the expected entries. With 3 slots and
        // "||done|" that is 4 rounds, one of them past the end.
        for (var i = 0; i < Math.Max(slots, expected.Split('|').Length); i++)
        {
            // Cleared per piece so that an entry holds just that piece's events, in the order they
            // were raised.
            heard.Clear();
            stair.AddNewStep(Piece<StairStep>());
            // No time passes between pieces, so the events must fire inside AddNewStep to land in
            // the right entry.
            log.Add(string.Join(" ", heard));
        }

        Assert.Equal(expected, string.Join("|", log));
        Host.RunSeconds(0.55f);
        // The pieces came in without waiting for the moves between them, yet the boy must finish
        // on the last stand point, for example (6, 6, 0) with seven slots.
        AssertNear(new Vector3(slots - 1, slots - 1, 0), stair.boy.Transform.Position);
        Assert.All(stair.listStep, s => Assert.True(s!.GameObject.ActiveSelf));
    }

    /// <summary>
    /// These strings are the keys of the switch in the test below. "NoodleController" has no case
    /// of its own and is handled by the default branch, so a name added here needs a case too or it
    /// would silently test the noodles again.
    /// </summary>
    public static TheoryData<string> Builders => new()
    {
        "BuildStair", "BuildWall", "BuildStep", "BuildStairDown", "BuildStepUpLv68", "BuildDoorControl", "BuildDoorStep",
        "RopeControl", "RopeControl sausage", "BlanketStack", "NoodleController",
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void A_piece_past_the_last_slot_changes_nothing(string kind)
    {
        // Two slots each (the rope's first is already in place); stand points and helpers short or missing.
        var slots = SlotList(2);
        // Stays empty except in the noodle case, so one snapshot call serves all builders.
        var noodles = new List<Noodle?>();
        Action add;
        switch (kind)
        {
            case "BuildStair":
                var stair = Builder<BuildStair>();
                stair.listStep.AddRange(slots);
                // One stand point for two slots: the second piece has no place to send the boy,
                // and the builder must cope with that.
                stair.listStepPos.Add(At("Stand", Vector3.Zero));
                stair.boy = Obj("Boy");
                add = () => stair.AddNewStep(Piece<StairStep>());
                break;
            case "BuildWall":
                var wall = Builder<BuildWall>();
                wall.listStep.AddRange(slots);
                wall.girl = Obj("Girl").AddComponent<GirlMove114>();
                add = () => wall.AddNewStep(Piece<WallStep>());
                break;
            case "BuildStep":
                var steps = Builder<BuildStep>();
                steps.listStep.AddRange(slots);
                steps.girl = Obj("Girl");
                add = () => steps.BuildNewStep(Piece<StairStep>());
                break;
            case "BuildStairDown":
                var down = Builder<BuildStairDown>();
                down.listStep.AddRange(slots);
                add = () => down.AddNewStep(Piece<StairStep>());
                break;
            case "BuildStepUpLv68":
                var up = Builder<BuildStepUpLv68>();
                up.listStep.AddRange(slots);
                add = () => up.AddNewStep(Piece<StairStep>());
                break;
            case "BuildDoorControl":
                var door = Builder<BuildDoorControl>();
                door.listDoor.AddRange(slots);
                add = () => door.BuildDoor(Piece<DoorStep>());
                break;
            case "BuildDoorStep":
                var frame = Builder<BuildDoorStep>();
                frame.listStep.AddRange(slots);
                add = () => frame.AddNewStep(Piece<StairStep>());
                break;
            case "RopeControl":
                var rope = Builder<RopeControl>();
                rope.listRope.AddRange(slots);
                rope.girl = Obj("Girl");
                add = () => rope.AddNewRope(Piece<RopeStep>());
                break;
            case "RopeControl sausage":
                var tied = Builder<RopeControl>();
                tied.listRope.AddRange(slots);
                tied.sausageNode = Obj("Sausage", active: false);
                // AddSausage takes no piece, so the method itself serves as the action; it uses up
                // a rope slot just as AddNewRope does.
                add = tied.AddSausage;
                break;
            case "BlanketStack":
                var stack = Builder<BlanketStack>();
                stack.listBlank.AddRange(slots);
                add = () => stack.AddNewBlank(Piece<BlankStep>());
                break;
            default:
                var eat = Builder<NoodleController>();
                eat.targetMovePostion = At("Mouth", new Vector3(0, 3, 0));
                for (var i = 0; i < 2; i++)
                {
                    var noodle = Obj("Noodle" + i).AddComponent<Noodle>();
                    // The noodle sits on its own object but dresses the slot's renderer, so the
                    // snapshot has to cover both lists to catch a change in either.
                    noodle.stepIcon = slots[i];
                    eat.listNoodle.Add(noodle);
                }

                noodles = eat.listNoodle;
                add = () => eat.Setup(Piece<NoodleStep>());
                break;
        }

        // The rope's first slot counts as already filled, so one piece completes its two slots
        // where the other builders need two.
        var filled = kind.StartsWith("RopeControl", StringComparison.Ordinal) ? 1 : 2;
        for (var i = 0; i < filled; i++)
        {
            add();
        }

        // Moves still under way would make the two snapshots differ, so they are given time to
        // finish first.
        Host.RunSeconds(1.5f);
        var before = Snapshot(slots, noodles);
        // Two extra pieces, so that both the first one past the end and a repeat after it are
        // covered; the wait that follows would reveal a delayed effect.
        add();
        add();
        Host.RunSeconds(1.5f);
        Assert.Equal(before, Snapshot(slots, noodles));
    }

    [Fact]
    public void The_rope_s_first_piece_fills_slot_one_and_every_second_count_lifts_the_rope()
    {
        var rope = Builder<RopeControl>();
        rope.listRope.AddRange(SlotList(4));
        rope.girl = Obj("Girl");
        rope.sausageNode = Obj("Sausage", active: false);
        // Moved away from where SlotList put it, so the sausage check below can succeed only if
        // the node is really placed on this slot.
        rope.listRope[2]!.Transform.Position = new Vector3(0.5f, -2, 0);

        var piece = Piece<RopeStep>();
        rope.AddNewRope(piece);
        Host.RunSeconds(0.55f);
        Assert.Same(piece.spriteRope, rope.listRope[1]!.Sprite);
        // Slot zero is the piece that was there from the start and must keep its own sprite.
        Assert.Same(placeholder, rope.listRope[0]!.Sprite);
        Assert.Equal(-5f, rope.girl.Transform.LocalPosition.Y, 3);
        // The girl goes down 5, 5 and then 3 units over the three pieces, while the rope rises 9,
        // 0 and then 12. The second piece leaves the rope where it is, and the third brings it to
        // 21.
        Assert.Equal(9f, rope.Transform.LocalPosition.Y, 3);

        // The sausage shares the count with ordinary pieces: it is the second one, so the rope
        // stays at 9 and the next AddNewRope acts as the third.
        rope.AddSausage();
        Host.RunSeconds(0.55f);
        Assert.True(rope.sausageNode.ActiveSelf);
        AssertNear(new Vector3(0.5f, -2, 0), rope.sausageNode.Transform.Position);
        Assert.Equal(-10f, rope.girl.Transform.LocalPosition.Y, 3);
        Assert.Equal(9f, rope.Transform.LocalPosition.Y, 3);

        rope.AddNewRope(Piece<RopeStep>());
        Host.RunSeconds(0.55f);
        Assert.Equal(-13f, rope.girl.Transform.LocalPosition.Y, 3);
        Assert.Equal(21f, rope.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Only the stair going down swaps a sprite on failure, and only if a step has been laid. The
    /// stair going up leaves its steps as they were.
    /// </summary>
    public static TheoryData<string, int, bool> StairFailures => new()
    {
        // builder, pieces before the failure, the last filled step broken
        { "down", 0, false },
        { "down", 2, true },
        { "up", 0, false },
        { "up", 2, false },
    };

    [Theory]
    [MemberData(nameof(StairFailures))]
    public void After_a_fall_the_stair_takes_no_more_pieces(string kind, int pieces, bool broken)
    {
        var slots = SlotList(4);
        var person = Obj("Person");
        var fall = At("Fall", new Vector3(-3, -4, 0));
        // A separate sprite, so the broken step can be told from both the placeholder and the laid
        // pieces.
        var paper = Sprite.Create(new Texture2D(2, 2), new Vector2(0.5f, 0.5f));
        // The two builders share no call here, so their methods are kept as delegates and the rest
        // of the test runs the same for both.
        Action<StairStep> add;
        Action fail;
        if (kind == "down")
        {
            var down = Builder<BuildStairDown>();
            down.listStep.AddRange(slots);
            (down.personNode, down.lastPosition, down.paperBreak) = (person, fall, paper);
            (add, fail) = (down.AddNewStep, down.MoveFaild);
        }
        else
        {
            var up = Builder<BuildStepUpLv68>();
            up.listStep.AddRange(slots);
            (up.personNode, up.failPosition) = (person, fall);
            (add, fail) = (up.AddNewStep, up.MoveFaild);
        }

        for (var i = 0; i < pieces; i++)
        {
            add(Piece<StairStep>());
        }

        // Lets the walk over the laid steps end, so that the timing below measures the fall alone.
        Host.RunSeconds(1f);
        fail();
        Host.RunSeconds(0.6f);
        // Brackets the length of the fall: not there after 0.6 seconds, there after 0.8.
        Assert.NotEqual(fall.Transform.Position, person.Transform.Position);
        Host.RunSeconds(0.2f);
        AssertNear(fall.Transform.Position, person.Transform.Position);
        // With no pieces there is no last step, and the count check also keeps the index from
        // becoming -1.
        Assert.Equal(broken, pieces > 0 && ReferenceEquals(paper, slots[pieces - 1]!.Sprite));

        // Taken after the fall, so the broken sprite is part of the state that a late piece must
        // leave alone.
        var before = Snapshot(slots, new List<Noodle?>());
        add(Piece<StairStep>());
        Host.RunSeconds(1f);
        Assert.Equal(before, Snapshot(slots, new List<Noodle?>()));
        AssertNear(fall.Transform.Position, person.Transform.Position);
    }

    /// <summary>
    /// With no piece laid there is nothing to break, and with all three laid the stair is finished,
    /// so in both cases the slots stay the same.
    /// </summary>
    public static TheoryData<int, bool> BrokenSteps => new()
    {
        // pieces laid (of 3), the broken piece shows on the last one
        { 0, false },
        { 1, true },
        { 2, true },
        { 3, false },
    };

    [Theory]
    [MemberData(nameof(BrokenSteps))]
    public void A_broken_step_replaces_the_last_one_only_while_the_stair_is_unfinished(int pieces, bool changed)
    {
        var up = Builder<BuildStepUpLv68>();
        up.listStep.AddRange(SlotList(3));
        var laid = new List<Sprite?>();
        for (var i = 0; i < pieces; i++)
        {
            var piece = Piece<StairStep>();
            laid.Add(piece.spriteStep);
            up.AddNewStep(piece);
        }

        var broken = Piece<StairStep>();
        up.ChangeStepFail(broken);
        for (var i = 0; i < 3; i++)
        {
            // With two pieces laid, slot 0 keeps its own sprite, slot 1 shows the broken one and
            // slot 2 still has the placeholder. No time is run, so the swap has to be immediate.
            var expected = changed && i == pieces - 1 ? broken.spriteStep : i < pieces ? laid[i] : placeholder;
            Assert.Same(expected, up.listStep[i]!.Sprite);
        }
    }

    [Fact]
    public void Two_quick_noodles_dress_and_eat_two_noodles_and_bring_the_third_forward()
    {
        var eat = Builder<NoodleController>();
        eat.targetMovePostion = At("Mouth", new Vector3(0, 3, 0));
        var slots = SlotList(3);
        for (var i = 0; i < 3; i++)
        {
            slots[i]!.GameObject.SetActive(true);
            // Here the noodle is put on the slot's own object, so eating it hides the slot, and
            // the slot's active state can be checked directly.
            var noodle = slots[i]!.GameObject.AddComponent<Noodle>();
            noodle.stepIcon = slots[i];
            noodle.Transform.LocalPosition = new Vector3(i, -1, 0);
            eat.listNoodle.Add(noodle);
        }

        var first = Piece<NoodleStep>();
        var second = Piece<NoodleStep>();
        eat.Setup(first);
        Host.RunSeconds(0.1f);
        eat.Setup(second);
        // Both noodles are dressed as soon as Setup is called; the second does not wait for the
        // first to be eaten.
        Assert.Same(first.stepSpirte, slots[0]!.Sprite);
        Assert.Same(second.stepSpirte, slots[1]!.Sprite);

        // The clock now stands at 0.85 seconds. The first noodle is gone at about 0.8, but the
        // second started 0.1 later and is still visible; at 1.05 it is gone too.
        Host.RunSeconds(0.75f);
        Assert.False(slots[0]!.GameObject.ActiveSelf, "the first is eaten at about 0.8 s");
        Assert.True(slots[1]!.GameObject.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.False(slots[1]!.GameObject.ActiveSelf);
        Host.RunSeconds(0.5f);
        Assert.True(slots[2]!.GameObject.ActiveSelf);
        // The third noodle has moved from (2, -1, 0) to the local origin but received no piece, so
        // it keeps the placeholder.
        Assert.Same(placeholder, slots[2]!.Sprite);
        AssertNear(Vector3.Zero, slots[2]!.Transform.LocalPosition);
    }

    [Fact]
    public void The_wall_s_walker_steps_left_in_her_walking_pose_and_stands_again()
    {
        var wall = Builder<BuildWall>();
        wall.listStep.AddRange(SlotList(3));
        var girl = Obj("Girl").AddComponent<GirlMove114>();
        girl.girlIdle = Obj("Idle");
        girl.girlMove = Obj("Walk", active: false);
        wall.girl = girl;

        wall.AddNewStep(Piece<WallStep>());
        // The pose changes at once when the piece is added, and changes back only when the step is
        // over.
        Assert.True(girl.girlMove.ActiveSelf);
        Assert.False(girl.girlIdle.ActiveSelf);
        Host.RunSeconds(0.65f);
        Assert.Equal(-1.5f, girl.Transform.LocalPosition.X, 3);
        Assert.True(girl.girlIdle.ActiveSelf);
        Assert.False(girl.girlMove.ActiveSelf);

        // The losing piece also fills the next slot but moves her 2.5 units instead of 1.5, from
        // -1.5 to -4.
        wall.AddNewStepLose(Piece<WallStep>());
        Host.RunSeconds(0.65f);
        Assert.Equal(-4f, girl.Transform.LocalPosition.X, 3);
        Assert.True(wall.listStep[1]!.GameObject.ActiveSelf);

        // The exit covers 10 more units, from -4 to -14, and unlike the shorter steps it leaves
        // her in the walking pose.
        girl.MoveEndGame();
        Host.RunSeconds(3.05f);
        Assert.Equal(-14f, girl.Transform.LocalPosition.X, 3);
        Assert.True(girl.girlMove.ActiveSelf, "she walks off");
    }

    [Fact]
    public void Blankets_drop_onto_their_slots_and_are_reordered_hidden()
    {
        var stack = Builder<BlanketStack>();
        stack.listBlank.AddRange(SlotList(3));
        stack.AddNewBlank(Piece<BlankStep>());
        // Before any time passes the blanket is 5 units above its slot; it then drops to the
        // slot's height of 0.
        Assert.Equal(5f, stack.listBlank[0]!.Transform.LocalPosition.Y, 3);
        Host.RunSeconds(0.55f);
        Assert.Equal(0f, stack.listBlank[0]!.Transform.LocalPosition.Y, 3);
        Assert.True(stack.listBlank[0]!.GameObject.ActiveSelf);

        // Reordering hides the blanket already laid as well, and the sorting orders follow the
        // list: 20, 21, 22.
        stack.ChangeOrder();
        for (var i = 0; i < 3; i++)
        {
            Assert.False(stack.listBlank[i]!.GameObject.ActiveSelf);
            Assert.Equal(20 + i, stack.listBlank[i]!.SortingOrder);
        }
    }

    // What the slots show: each slot's sprite, whether it shows, where it is.
    private static string Snapshot(List<SpriteRenderer?> slots, List<Noodle?> noodles) =>
        string.Join(";", slots.Select(s => $"{s!.Sprite?.GetHashCode()} {s.GameObject.ActiveSelf} {s.Transform.Position}"))
        + string.Join(";", noodles.Select(n => $"{n!.GameObject.ActiveSelf} {n.Transform.Position}"));

    /// <summary>
    /// Allows a hundredth of a unit, since positions reached by stepped movement need not match
    /// exactly in floating point.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    private T Builder<T>()
        where T : Behaviour, new() => Obj(typeof(T).Name).AddComponent<T>();

    // Slots showing a placeholder, hidden, side by side.
    private List<SpriteRenderer?> SlotList(int n)
    {
        var list = new List<SpriteRenderer?>();
        for (var i = 0; i < n; i++)
        {
            var go = At("Slot" + i, new Vector3(i * 0.5f, 0, 0));
            // Hidden at the start, so a slot that is visible later was shown by the builder or by
            // the test itself.
            go.SetActive(false);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = placeholder;
            list.Add(r);
        }

        return list;
    }

    /// <summary>
    /// Makes a new sprite on each call so that pieces can be told apart by reference. The sprite
    /// field differs by piece type, hence the switch; a new type needs a case, or its piece comes
    /// back without this sprite.
    /// </summary>
    private static T Piece<T>()
        where T : Behaviour, new()
    {
        var piece = Obj(typeof(T).Name).AddComponent<T>();
        var sprite = Sprite.Create(new Texture2D(2, 2), new Vector2(0.5f, 0.5f));
        switch (piece)
        {
            case StairStep s:
                s.spriteStep = sprite;
                break;
            case DoorStep d:
                d.spriteStep = sprite;
                break;
            case RopeStep r:
                r.spriteRope = sprite;
                break;
            case BlankStep b:
                b.spriteStep = sprite;
                break;
            case NoodleStep n:
                n.stepSpirte = sprite;
                break;
        }

        return piece;
    }

    private static GameObject At(string name, Vector3 position)
    {
        var go = Obj(name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// Sets no parent, so unless a builder attaches the object somewhere, its local and world
    /// positions are the same.
    /// </summary>
    private static GameObject Obj(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }
}
