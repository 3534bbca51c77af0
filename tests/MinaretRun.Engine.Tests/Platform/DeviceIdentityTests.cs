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
        Assert.Equal(id, DeviceIdentity.GetOrCreate(folder.Path));
        Assert.Single(log.Recent);
    }

    [Fact]
    public void A_hand_edited_file_with_upper_case_and_a_newline_is_accepted()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("install-id"), "0123456789ABCDEF0123456789ABCDEF\r\n");

        Assert.Equal("0123456789abcdef0123456789abcdef", DeviceIdentity.GetOrCreate(folder.Path));
    }
}
