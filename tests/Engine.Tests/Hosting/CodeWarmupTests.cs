using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class CodeWarmupTests
{
    [Fact]
    public async Task CompilesAWholeAssemblyOnItsThread_WithoutThrowing()
    {
        // The engine holds generic types, abstract members, P/Invokes and iterators: all must be skipped or compiled,
        // never thrown out of the warm-up thread (that would end the game).
        var compiled = await CodeWarmup.Start(typeof(CodeWarmup).Assembly).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(compiled > 500, $"compiled=\"{compiled}\"");
    }
}
