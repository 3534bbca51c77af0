using System.Runtime.InteropServices;
using MinaretRun.Input;

namespace MinaretRun.Tests.Input;

public class ElfSymbolsTests
{
    /// <summary>
    /// The quick-click hook relies on the shipped Raylib library listing GLFW's callback setter, and on
    /// its symbol table matching the code in memory: a Raylib update that strips the table or moves the
    /// code shows here rather than as clicks silently lost again.
    /// </summary>
    [SkippableFact]
    public void The_shipped_raylib_lists_the_mouse_callback_setter_at_offsets_that_match_it_in_memory()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The hook is for Linux builds of Raylib.");
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        string[] names = ["glfwSetMouseButtonCallback", "PollInputEvents", "GetWindowHandle", "NoSuchFunction"];
        ulong[] values = new ulong[names.Length];

        Assert.True(ElfSymbols.TryFindFunctions(File.ReadAllBytes(path), names, values));
        Assert.NotEqual(0UL, values[0]);
        Assert.Equal(0UL, values[3]);
        nint handle = NativeLibrary.Load(path);
        nint loadA = NativeLibrary.GetExport(handle, names[1]) - (nint)values[1];
        nint loadB = NativeLibrary.GetExport(handle, names[2]) - (nint)values[2];
        Assert.Equal(loadA, loadB);
    }

    [Fact]
    public void Anything_but_a_64_bit_little_endian_elf_is_refused()
    {
        ulong[] values = new ulong[1];
        Assert.False(ElfSymbols.TryFindFunctions(new byte[16], ["x"], values));
        byte[] elf32 = new byte[64];
        elf32[0] = 0x7F; elf32[1] = (byte)'E'; elf32[2] = (byte)'L'; elf32[3] = (byte)'F'; elf32[4] = 1; elf32[5] = 1;
        Assert.False(ElfSymbols.TryFindFunctions(elf32, ["x"], values));
    }
}
