/*
 * Checks ElfSymbols.ReadFunctions on the bundled Linux library and on damaged files made from it
 * or from text. No test opens a window, so plain facts do and no display is needed.
 */
using Engine.RaylibBackend;
using Xunit;

namespace Window.Tests;

/// <summary>Reading the window library's symbol table, where the button events are hooked from.</summary>
public sealed class SymbolTableTests
{
    static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_bundled_library_names_the_functions_the_hook_needs_once_each()
    {
        // The last name does not exist: it must come back as an entry of 0, not as an exception or
        // a missing key.
        var found = ElfSymbols.ReadFunctions(Library, "glfwSetMouseButtonCallback", "GetWindowHandle", "InitWindow", "NoSuchFunction");

        Assert.NotEqual(0UL, found["glfwSetMouseButtonCallback"]);
        Assert.NotEqual(0UL, found["GetWindowHandle"]);
        Assert.NotEqual(found["GetWindowHandle"], found["InitWindow"]);
        Assert.Equal(0UL, found["NoSuchFunction"]);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("header only")]
    [InlineData("32-bit")]
    public void A_file_that_is_not_a_whole_64_bit_library_is_refused_with_a_reason(string what)
    {
        var path = Path.Combine(Path.GetTempPath(), "elf-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bytes = File.ReadAllBytes(Library);
            switch (what)
            {
                case "text": File.WriteAllText(path, "not a library at all, but long enough to read a header from it........"); break;
                // 64 bytes is just the ELF64 header, so the tables it points to lie past the end.
                case "header only": File.WriteAllBytes(path, bytes[..64]); break;
                // Byte 4 of an ELF file gives its class: 1 is 32-bit, 2 is 64-bit.
                case "32-bit": bytes[4] = 1; File.WriteAllBytes(path, bytes[..4096]); break;
            }
            var e = Assert.Throws<BadImageFormatException>(() => ElfSymbols.ReadFunctions(path, "GetWindowHandle"));
            Assert.False(string.IsNullOrEmpty(e.Message));
        }
        finally { File.Delete(path); }
    }
}
