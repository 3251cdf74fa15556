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
        Assert.Contains(methods, m => m.IsConstructor && m.DeclaringType == typeof((string, Engine.Rendering.Color, Engine.Rendering.Color)));
        // the contact sorts, of the physics library's entries and of our pairs
        var sorted = methods.Where(m => m.Name == "IntroSort").Select(m => m.DeclaringType!.GetGenericArguments()[0].Name).ToList();
        Assert.Equal(["ContactEntry", "Pair"], sorted.Order());
        Assert.Equal(methods.Count, CompileWarmUp.Run());
    }

    [Fact]
    public void The_renderer_s_methods_are_found_and_compile_with_the_rest()
    {
        var methods = Engine.RaylibBackend.Rendering.RendererWarmUp.Methods().ToList();

        // the text layers' removal, keyed by the renderer's own private key, and the whole-number shader value
        Assert.Contains(methods, m => m.Name == "Remove" && m.DeclaringType!.GetGenericArguments()[0].Name == "Key");
        Assert.Contains(methods, m => m.Name == "SetShaderValue" && m.GetGenericArguments()[0] == typeof(int));
        Assert.Equal(CompileWarmUp.Methods().Count() + methods.Count, CompileWarmUp.Run(methods));
    }
}
