/*
 * Tests the reader and writer of save files, which use the .NET binary serialization format
 * (NRBF). Records go through Write and Read and are compared as text, fixture files check that
 * foreign streams can be read, and the platform's own NrbfDecoder checks the shape of what is
 * written. The remaining tests feed in damaged or hostile bytes: Read returns a record, while
 * TryRead answers false with a null record and a reason. Values that decode but make no sense are
 * replaced on the way in.
 */
using System.Formats.Nrbf;
using LittlePlanets.Game.Flow;
using static LittlePlanets.Game.Flow.SceneManager.GameDetailMode;
namespace LittlePlanets.Game.Tests.Flow;

public class SaveDataCodecTests
{
    /// <summary>
    /// Each record aims at one encoding case. The long name takes 300 bytes, more than the 127 a
    /// single length byte can express, so its length is stored as AC 02: 44 in the low seven bits
    /// plus 2 times 128.
    /// </summary>
    public static TheoryData<string, JOVSaveData> Records => new()
    {
        { "default", new JOVSaveData() },
        { "progress", Saves.With("Level01", "Level02", "Bonus01") },
        { "non-ASCII", Saves.With("Nivel_Ñandú", "星球", "Planète_🌍", "") },
        { "long name", Saves.With(new string('x', 300)) }, // a length prefix of two bytes
        { "every field", new JOVSaveData
            {
                MusicVolume = 0.125f, DisabledMusic = true, SFXVolume = 0f, DisabledSFX = true,
                NumDataResets = int.MaxValue, bSavedDetail = true, DetailMode = LOW,
            } },
        { "medium", new JOVSaveData { bSavedDetail = true, DetailMode = MEDIUM } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordsSurviveARoundTrip(string _, JOVSaveData record)
    {
        var read = SaveDataCodec.Read(new MemoryStream(SaveDataCodec.Write(record)));
        Assert.Equal(Saves.Describe(record), Saves.Describe(read));
    }

    /// <summary>
    /// The expected text spells out every field, so these rows also pin the defaults: both volumes
    /// at 0.8, nothing disabled, detail HIGH. Changing a default in JOVSaveData alone would not
    /// alter what these files hold.
    /// </summary>
    public static TheoryData<string, string> Fixtures => new()
    {
        { "default.jsd", "levels=[] music=0.8 musicOff=False sfx=0.8 sfxOff=False resets=0 saved=False detail=HIGH" },
        { "several-levels.jsd", "levels=[Level01,Level02,Level03,Bonus01,Level05] music=0.35 musicOff=False sfx=0.6 sfxOff=False resets=2 saved=True detail=MEDIUM" },
        { "non-ascii-names.jsd", "levels=[Nivel_Ñandú,星球,Planète_🌍] music=0.8 musicOff=False sfx=0.8 sfxOff=False resets=0 saved=False detail=HIGH" },
        // The second entry's name is a reference back to the first one's string; one entry survives.
        { "repeated-name.jsd", "levels=[Level04] music=0.8 musicOff=False sfx=0.8 sfxOff=False resets=0 saved=False detail=HIGH" },
        { "detail-low.jsd", "levels=[] music=0.8 musicOff=False sfx=0.8 sfxOff=False resets=0 saved=True detail=LOW" },
        { "detail-medium.jsd", "levels=[] music=0.8 musicOff=False sfx=0.8 sfxOff=False resets=0 saved=True detail=MEDIUM" },
        { "detail-high.jsd", "levels=[] music=0.8 musicOff=False sfx=0.8 sfxOff=False resets=0 saved=True detail=HIGH" },
    };

    /// <summary>Streams written by the format's reference implementation, from look-alike classes in another library.</summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void ReadsStreamsOfTheReferenceFormatter(string fixture, string expected)
    {
        Assert.Equal(expected, Saves.Describe(Saves.ReadFile(Saves.FixturePath(fixture))));
    }

    /// <summary>Our stream declares the same classes, members and member types as the reference one.</summary>
    [Fact]
    public void WritesTheShapeOfTheReferenceStream()
    {
        // Decoded by the platform's reader and not by SaveDataCodec, so an error made alike in our
        // Write and Read cannot hide. The two saves hold different levels, which does not matter
        // because Shape leaves values out.
        var ours = Shape(NrbfDecoder.DecodeClassRecord(new MemoryStream(SaveDataCodec.Write(Saves.With("Level01")))));
        var theirs = Shape(NrbfDecoder.DecodeClassRecord(File.OpenRead(Saves.FixturePath("several-levels.jsd"))));
        Assert.Equal(theirs, ours);
        Assert.Contains("JOVSaveData(CompletedLevels MusicVolume DisabledMusic SFXVolume DisabledSFX NumDataResets bSavedDetail DetailMode)", ours);
    }

    private static string Shape(ClassRecord root)
    {
        // Goes from the record to its list, from there to the backing array and on to the first
        // entry, joining type and member names on the way. The save must hold at least one
        // completed level, since the first entry is described too.
        var list = root.GetClassRecord("CompletedLevels")!;
        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        var entry = (ClassRecord)items.GetArray()[0]!;
        return string.Join(" / ",
            Describe(root),
            Describe(root.GetClassRecord("DetailMode")!),
            $"{list.TypeName.GetGenericTypeDefinition().FullName}[{list.TypeName.GetGenericArguments()[0].FullName}]({string.Join(" ", list.MemberNames)})",
            $"{items.TypeName.FullName}",
            Describe(entry),
            $"{root.GetRawValue("MusicVolume")?.GetType().Name} {root.GetRawValue("bSavedDetail")?.GetType().Name} {root.GetRawValue("NumDataResets")?.GetType().Name}");
    }

    private static string Describe(ClassRecord record) => $"{record.TypeName.FullName}({string.Join(" ", record.MemberNames)})";

    [Fact]
    public void RejectsARecordOfAnotherClass()
    {
        // The stream is well formed but its root is another class, and the reason must name the
        // class that was found.
        Assert.False(SaveDataCodec.TryRead(File.OpenRead(Saves.FixturePath("other-class.jsd")), out var data, out var error));
        Assert.Null(data);
        Assert.Contains("HighScoreTable", error);
    }

    /// <summary>No file content makes the reader throw anything but a refusal.</summary>
    [Fact]
    public void EveryTruncationAndEveryDamagedByteIsRefusedOrRead()
    {
        var good = SaveDataCodec.Write(Saves.With("Level01", "星球"));
        // The length stops one short of the full stream, so each of these cuts lacks at least the
        // final byte and must be refused.
        for (var length = 0; length < good.Length; length++)
            Assert.False(SaveDataCodec.TryRead(new MemoryStream(good, 0, length), out _, out _), $"cut at {length}");

        foreach (var value in new byte[] { 0x00, 0x7F, 0xFF })
        {
            for (var i = 0; i < good.Length; i++)
            {
                var damaged = (byte[])good.Clone();
                damaged[i] = value;
                // The result is ignored on purpose: a changed byte inside a name or a volume can
                // still give a readable record. What fails the test here is an exception escaping
                // from TryRead.
                SaveDataCodec.TryRead(new MemoryStream(damaged), out _, out _);
            }
        }

        // The fixed seed produces the same noise on each run, so a failure can be repeated.
        var random = new Random(20_24);
        for (var n = 0; n < 200; n++)
        {
            var noise = new byte[random.Next(1, 2000)];
            random.NextBytes(noise);
            if (n % 2 == 0) good.AsSpan(0, 17).CopyTo(noise.AsSpan(0, Math.Min(17, noise.Length))); // a plausible header, then noise
            Assert.False(SaveDataCodec.TryRead(new MemoryStream(noise), out _, out _));
        }
    }

    /// <summary>A stream of a header, the records <paramref name="body"/> writes and the end record.</summary>
    private static byte[] Stream(Action<BinaryWriter> body)
    {
        var buffer = new MemoryStream();
        var w = new BinaryWriter(buffer);
        // The header takes 17 bytes: a record type of 0, then four 32-bit numbers for the root id
        // 1, the header id -1 and the format version 1.0. The records that body writes must
        // therefore use id 1 for the root object.
        w.Write((byte)0);
        w.Write(1);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        body(w);
        w.Write((byte)11);
        return buffer.ToArray();
    }

    /// <summary>Streams of a few bytes that claim vast sizes; each is refused for what it claims, before anything is made of it.</summary>
    public static TheoryData<string, byte[], string> Claims => new()
    {
        { "a null run of 268,435,455 in a level array", File.ReadAllBytes(Saves.FixturePath("huge-level-array.jsd")), "an array claims 268435456 entries" },
        { "a string longer than the file", Stream(w => { w.Write((byte)6); w.Write(1); w.Write((byte)0xFF); w.Write((byte)0xFF); w.Write((byte)0xFF); w.Write((byte)0x7F); }), "a string of 268435455 bytes is longer than what remains" },
        { "a class of a million members", Stream(w => { w.Write((byte)5); w.Write(1); w.Write("C"); w.Write(1_000_000); }), "a class claims 1000000 members" },
        { "a primitive array longer than the file", Stream(w => { w.Write((byte)15); w.Write(1); w.Write(100_000_000); w.Write((byte)8); }), "an array of 100000000 values needs more bytes than remain" },
        { "objects nested inside each other", Stream(w =>
            {
                // Object 1 defines class "C" with a single member, "next", which may hold any
                // object. The value of that member is whatever record comes next in the stream.
                w.Write((byte)5); w.Write(1); w.Write("C"); w.Write(1); w.Write("next"); w.Write((byte)2); w.Write(0);
                // Each record reuses the class of object 1 and becomes the "next" of the object
                // before it. Ids 2 to 39 make a chain of 39 objects, well over the permitted depth
                // of 16.
                for (var id = 2; id < 40; id++) { w.Write((byte)1); w.Write(id); w.Write(1); }
            }), "objects nested more than 16 deep" },
        { "half a million strings", Stream(w => { for (var id = 1; id <= 500_000; id++) { w.Write((byte)6); w.Write(id); w.Write(""); } }), "more than 401024 objects and values" },
    };

    /// <summary>
    /// The reason is checked as well as the refusal, because a reader that trusted the claim and
    /// then ran out of bytes would also return false. In the string row, the length bytes FF FF FF
    /// 7F give seven set bits each, 28 in all, which is 268435455.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public void ClaimsTheBytesCannotMeetAreRefused(string _, byte[] stream, string reason)
    {
        Assert.False(SaveDataCodec.TryRead(stream, out var data, out var error));
        Assert.Null(data);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ValuesTheGameCannotUseAreMendedOnRead()
    {
        // 3 lies above the highest volume, NaN is no volume at all, and 7 is not a defined detail
        // mode. They come back as 1, the default 0.8 and HIGH.
        var odd = new JOVSaveData { MusicVolume = 3f, SFXVolume = float.NaN, DetailMode = (SceneManager.GameDetailMode)7 };
        // Added straight to the list to get a repeated and a null name into the record. Reading
        // drops both and keeps the rest in order, which leaves Level01 and Level02.
        odd.CompletedLevels.AddRange([new("Level01"), new("Level01"), new(null!), new("Level02")]);

        var read = SaveDataCodec.Read(new MemoryStream(SaveDataCodec.Write(odd)));

        Assert.Equal("levels=[Level01,Level02] music=1 musicOff=False sfx=0.8 sfxOff=False resets=0 saved=False detail=HIGH", Saves.Describe(read));
    }
}
