/*
 * Checks that GamepadMappings.Filter keeps the line that opens with a full-length hexadecimal id,
 * drops the others and ends it with a bare newline.
 */
using MinaretRun.Input;

namespace MinaretRun.Tests.Input;

public class GamepadMappingsTests
{
    [Fact]
    public void Only_mapping_shaped_lines_reach_raylib()
    {
        const string good = "030000005e0400008e02000010010000,Xbox 360 Controller,a:b0,b:b1,platform:Linux,";
        string text = $"# comment\n\n{good}\r\nnot a mapping\nzz0000005e0400008e02000010010000,Bad hex,a:b0,\n030000005e04,short guid,a:b0,\n";
        Assert.Equal(good + "\n", GamepadMappings.Filter(text));
    }
}
