/*
 * Checks what the skeleton reader builds from JSON and how it rejects bad input. Most cases use
 * short inline documents or the shared arm fixture, while the last theory loads the character
 * files from the repository. Nothing here steps a frame, so the class does without the engine
 * setup that the animator tests inherit. Failures are matched on fragments of the message, which
 * leaves the rest of the wording free to change.
 */
using Tidewell.Engine;

namespace Tidewell.Skeleton.Tests;

public sealed class SkeletonDataTests
{
    [Fact]
    public void ReadsBonesSlotsAnimationsAndEvents()
    {
        SkeletonData data = Fixtures.Arm();

        Assert.Equal(["root", "arm"], data.Bones.Select(b => b.Name));
        // The parent name must resolve to the very bone object held in the list, not to an equal
        // copy.
        Assert.Same(data.FindBone("root"), data.FindBone("arm")!.Parent);
        Assert.Equal(1f, data.FindBone("arm")!.X);
        SlotData bar = Assert.Single(data.Slots);
        // A rectangle is stored as its four corner vertices, the same form the animator's mesh is
        // later compared in.
        Assert.Equal((AttachmentKind.Rect, "arm", 4), (bar.Attachment.Kind, bar.Bone.Name, bar.Attachment.Vertices.Length));
        Assert.Equal(new Color(1f, 0f, 0f), bar.Attachment.Color);
        Assert.Equal(["swing", "hit", "tick"], data.Animations.Select(a => a.Name));
        Event atk = Assert.Single(data.FindAnimation("hit")!.Events);
        Assert.Equal(("atk", 0.25f), (atk.Data.Name, atk.Time));
        Assert.Null(data.FindAnimation("missing"));
    }

    [Fact]
    public void ReadsATextAssetsUtf8BytesWithAByteOrderMarkAndNamesItInErrors()
    {
        // The three leading bytes are the UTF-8 byte order mark, which a JSON parser would reject
        // if it were passed on as content.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Fixtures.ArmJson)];
        Assert.Equal("arm", SkeletonReader.Read(new TextAsset(bytes) { name = "arm.json" }).Name);

        // 0xFF can't occur in UTF-8, so reading has to fail, and the asset's name must then open
        // the message in place of a file name.
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonReader.Read(new TextAsset([0xFF, 0xFE, 0x00]) { name = "broken.json" }));
        Assert.StartsWith("broken.json: ", e.Message);
    }

    [Fact]
    public void DurationDefaultsToTheLastKey()
    {
        // The last bone key is at 0.4 s and the event at 0.7 s, so the expected 0.7 shows that
        // events count towards the duration as well as bone tracks.
        SkeletonData data = SkeletonReader.Read("""
            { "name": "s", "bones": [ { "name": "root" } ],
              "animations": [ { "name": "a", "bones": [ { "bone": "root", "translate": [ { "time": 0.4, "x": 1 } ] } ],
                                "events": [ { "time": 0.7, "name": "e" } ] } ] }
            """);
        Assert.Equal(0.7f, data.FindAnimation("a")!.Duration);
    }

    /// <summary>
    /// Each row pairs a broken document with the place and the problem its error must mention.
    /// Places are paths with zero-based indexes: in the "hand" row, bone 1 names a parent that only
    /// appears as bone 2, so the error points at bones[1].parent. That row also fixes the rule that
    /// parents come before their children. Apart from the truncated text and the bare array, the
    /// rows are well-formed JSON objects that break a rule of the format.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root" } """, "s.json: line", "not valid JSON")]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root" } ], "slots": [ { "name": "x", "bone": "leg", "attachment": { "type": "rect", "width": 1, "height": 1, "color": "#ffffff" } } ] }""",
        "slots[0].bone", "the bone \"leg\" is not defined")]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root" } ], "animations": [ { "name": "a", "bones": [ { "bone": "tail", "rotate": [ { "time": 0, "angle": 1 } ] } ] } ] }""",
        "animations[0].bones[0].bone", "the bone \"tail\" is not defined")]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root" }, { "name": "hand", "parent": "arm" }, { "name": "arm", "parent": "root" } ] }""",
        "bones[1].parent", "not defined before \"hand\"")]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root", "rotaton": 5 } ] }""", "bones[0]", "unknown key \"rotaton\"")]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root" } ], "animations": [ { "name": "a", "bones": [ { "bone": "root", "rotate": [ { "time": 0.5, "angle": 1 }, { "time": 0.2, "angle": 2 } ] } ] } ] }""",
        "animations[0].bones[0].rotate[1].time", "ascending")]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root" } ], "slots": [ { "name": "x", "bone": "root", "attachment": { "type": "rect", "width": 1, "height": 1, "color": "red" } } ] }""",
        "slots[0].attachment.color", "not a colour")]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root" } ], "slots": [ { "name": "x", "bone": "root", "attachment": { "type": "spline" } } ] }""",
        "slots[0].attachment.type", "unknown attachment type")]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root" } ], "animations": [ { "name": "a" }, { "name": "a" } ] }""",
        "animations[1]", "defined twice")]
    [InlineData("""{ "name": "s", "bones": [ { "name": "root" } ], "animations": [ { "name": "a", "duration": 0.1, "events": [ { "time": 0.5, "name": "e" } ] } ] }""",
        "animations[0].duration", "ends before the last key")]
    [InlineData("""{ "name": "s", "bones": [] }""", "bones", "at least one bone")]
    [InlineData("""[1, 2]""", "s.json: expected an object", "")]
    public void BadDataNamesThePlaceAndTheProblem(string json, string place, string problem)
    {
        // The second argument is only a label for messages; no such file is opened.
        var e = Assert.Throws<SkeletonDataException>(() => SkeletonReader.Read(json, "s.json"));
        Assert.Contains(place, e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The attack animation and its event are named differently per character, so both are passed
    /// in. Renaming either in a skeleton file means changing its row here.
    /// </summary>
    [Theory]
    [InlineData("hero", "attack", "atk")]
    [InlineData("monster", "attack1", "attack1")]
    public void ShippedCharactersHaveTheDemosAnimationsAndAttackEvent(string skeleton, string attack, string eventName)
    {
        // Reads from the asset folder under the repository root, so the test needs a source
        // checkout above its output directory.
        SkeletonData data = SkeletonReader.ReadFile(Fixtures.SkeletonPath(skeleton));

        Assert.NotNull(data.FindAnimation("idle"));
        Assert.NotNull(data.FindAnimation("run"));
        Assert.Contains(data.FindAnimation(attack)!.Events, e => e.Data.Name == eventName);
        Assert.True(data.Slots.Count >= 6, "a recognisable character needs a body, a head and limbs");
    }
}
