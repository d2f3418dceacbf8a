/*
 * Checks how NrbfReading finds the root record and reads its members, using bytes made by
 * NrbfWriter. The root is matched by its bare class name, and each mismatch must surface as
 * InvalidDataException, so callers have one type to catch.
 */
using Gamebook.Engine.Storage;

namespace Gamebook.Engine.Tests.Storage;

public sealed class NrbfReadingTests
{
    [Theory]
    [InlineData("Settings", "Any.Library, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Old.Namespace.Settings", "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    public void The_root_is_matched_by_class_name_whatever_its_library_or_namespace(string typeName, string library)
    {
        var bytes = NrbfWriter.Serialize(new NrbfClass(typeName, library, NrbfMember.String("language", "ca")));

        Assert.Equal("ca", NrbfReading.GetString(NrbfReading.DecodeRoot(bytes, "Settings"), "language"));
    }

    [Fact]
    public void What_does_not_fit_is_invalid_data()
    {
        // The member exists but holds an integer, so reading it as a string or as a list must fail
        // on its kind, not on its absence.
        var bytes = NrbfWriter.Serialize(new NrbfClass("Settings", "Lib", NrbfMember.Int32("language", 3)));

        Assert.Throws<InvalidDataException>(() => NrbfReading.DecodeRoot(bytes, "Progress"));
        // Dropping the last byte removes the end-of-message record, so the data counts as cut off.
        Assert.Throws<InvalidDataException>(() => NrbfReading.DecodeRoot(bytes.AsMemory(0, bytes.Length - 1), "Settings"));
        var root = NrbfReading.DecodeRoot(bytes, "Settings");
        Assert.Throws<InvalidDataException>(() => NrbfReading.GetString(root, "language"));
        Assert.Throws<InvalidDataException>(() => NrbfReading.GetString(root, "absent"));
        Assert.Throws<InvalidDataException>(() => NrbfReading.GetStringList(root, "language"));
    }
}
