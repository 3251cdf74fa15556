namespace Quellmoor.Engine.Tests.Core;

/// <summary>The list of methods compiled while the window opens still finds them in this runtime, and each compiles.</summary>
public class CompileWarmUpTests
{
    [Fact]
    public void Every_listed_method_is_found_and_compiles()
    {
        var methods = CompileWarmUp.Methods().ToList();
        var names = methods.Select(m => m.DeclaringType!.Name + "." + m.Name).ToList();

        // both vector widths of the sine and cosine, each with its large-angle path
        Assert.Equal(2, names.Count(n => n == "VectorMath.SinCosSingle"));
        Assert.Contains(names, n => n.StartsWith("VectorMath.<SinCosSingle>g__CoreImpl", StringComparison.Ordinal));
        Assert.Contains(methods, m => m.DeclaringType == typeof(Dictionary<string, float>) && m.Name == "Resize");
        // the contact sorts, of the physics library's entries and of our pairs
        var sorted = methods.Where(m => m.Name == "IntroSort").Select(m => m.DeclaringType!.GetGenericArguments()[0].Name).ToList();
        Assert.Equal(["ContactEntry", "Pair"], sorted.Order());
        Assert.Equal(methods.Count, CompileWarmUp.Run());
    }
}
