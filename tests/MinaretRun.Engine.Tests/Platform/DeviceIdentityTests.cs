/*
 * Pins down how an install identifier is obtained: it is read from the install-id file when that
 * holds 32 hexadecimal digits, and otherwise made anew and stored there. Each test puts the folder
 * in some state, calls GetOrCreate and checks the result, often with a second call to see whether
 * it was kept. The caller gets 32 lower-case digits even when saving fails.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Tests.Storage;

namespace MinaretRun.Engine.Tests.Platform;

public class DeviceIdentityTests
{
    [Fact]
    public void The_identifier_is_made_once_and_kept()
    {
        using var folder = new TempFolder();

        string first = DeviceIdentity.GetOrCreate(folder.Path);
        string second = DeviceIdentity.GetOrCreate(folder.Path);

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(folder.File("install-id")).Trim());
        using var other = new TempFolder();
        Assert.NotEqual(first, DeviceIdentity.GetOrCreate(other.Path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef0123456789abcde")] // one digit short
    [InlineData("0123456789abcdef0123456789abcdef trailing")]
    public void A_damaged_file_gets_a_new_identifier(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("install-id"), content);
        var log = new Log();

        string id = DeviceIdentity.GetOrCreate(folder.Path, log);

        Assert.Matches("^[0-9a-f]{32}$", id);
        // The second call returns what the first one stored, which shows that the damaged content
        // was replaced and not just passed over.
        Assert.Equal(id, DeviceIdentity.GetOrCreate(folder.Path));
        Assert.Single(log.Recent);
    }

    [Fact]
    public void A_full_disk_leaves_no_temporary_file_and_the_identifier_still_serves()
    {
        using var folder = new TempFolder();
        // Writes through the link land on /dev/full, which refuses them as a full disk does.
        File.CreateSymbolicLink(folder.File("install-id.tmp"), "/dev/full");
        var log = new Log();

        string id = DeviceIdentity.GetOrCreate(folder.Path, log);

        Assert.Matches("^[0-9a-f]{32}$", id);
        // Both names must be gone: the failed save removes its temporary entry and does not move
        // it into place as install-id.
        Assert.Empty(folder.Names());
        Assert.Contains(log.Recent, line => line.Contains("Could not keep 'install-id'"));
    }

    [Theory]
    [MemberData(nameof(OddEntries.Kinds), MemberType = typeof(OddEntries))]
    public void An_entry_that_is_not_a_regular_file_is_not_read(string kind)
    {
        using var folder = new TempFolder();
        OddEntries.Make(kind, folder.File("install-id"));

        // Reading some special files, such as a pipe without a writer, blocks for ever, hence the
        // ten-second limit.
        string id = OddEntries.WithinSeconds(10, () => DeviceIdentity.GetOrCreate(folder.Path, new Log()));

        Assert.Matches("^[0-9a-f]{32}$", id);
    }

    [Fact]
    public void A_hand_edited_file_with_upper_case_and_a_newline_is_accepted()
    {
        using var folder = new TempFolder();
        // The line ending is dropped and the case lowered, so the identifier survives the edit
        // instead of being replaced.
        File.WriteAllText(folder.File("install-id"), "0123456789ABCDEF0123456789ABCDEF\r\n");

        Assert.Equal("0123456789abcdef0123456789abcdef", DeviceIdentity.GetOrCreate(folder.Path));
    }
}
