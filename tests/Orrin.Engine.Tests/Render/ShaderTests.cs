/*
 * Tests the path from shader text to a compiled program without a graphics card. Shader splits an
 * asset into stages and composes each with its keywords, Material works out a variant key, and
 * ShaderVariantCache compiles each key once through an IShaderCompiler. CountingCompiler takes the
 * compiler's place: it records the keywords of each call and fails on request, so the tests can
 * count compiles and follow errors and fallbacks. The last test covers the pool of temporary
 * render textures and the row order of a blit.
 */
namespace Orrin.Engine.Tests.Render;

public sealed class ShaderTests : EngineTest
{
    private const string Source = "uniform vec4 _Color;\n#shader vertex\nvoid main() { gl_Position = vec4(0.0); }\n#shader fragment\nout vec4 c;\nvoid main() {\n#if defined(GRID_ON) && !defined(HEX_MAP_EDIT_MODE)\n c = _Color;\n#endif\n}\n";

    /// <summary>
    /// Returns strings as programs, numbered by call and naming the shader, so a test can tell from
    /// the result which compile produced it.
    /// </summary>
    private sealed class CountingCompiler : IShaderCompiler
    {
        public readonly List<string> Compiled = new();
        public string? FailWith;
        /// <summary>
        /// Limits the failure to the shader of this name; null makes every shader fail once
        /// FailWith is set.
        /// </summary>
        public string? OnlyFor;
        public object Fallback { get; } = "fallback";

        public object? Compile(string shaderName, ShaderStageSource vertex, ShaderStageSource fragment, out string log)
        {
            // Keeps what follows "#define ", which is eight characters long, from the fragment
            // text. A variant without keywords is recorded as an empty string, so every call adds
            // exactly one entry.
            Compiled.Add(string.Join(",", fragment.Text.Split('\n').Where(l => l.StartsWith("#define ")).Select(l => l[8..])));
            bool fails = FailWith is not null && (OnlyFor is null || OnlyFor == shaderName);
            log = fails ? FailWith! : "";
            return fails ? null : $"program {Compiled.Count} of {shaderName}";
        }
    }

    [Fact]
    public void AShaderAssetHasASharedPartAndTwoStagesMappedBackToItsLines()
    {
        var shader = new Shader("Grid", Source);
        Assert.Equal(new[] { "GRID_ON", "HEX_MAP_EDIT_MODE" }, shader.DeclaredKeywords.Order());
        var fs = shader.Compose(ShaderStage.Fragment, new[] { "GRID_ON" });
        var lines = fs.Text.Split('\n');
        Assert.Equal("#version 330", lines[0]);
        Assert.Equal("#define GRID_ON", lines[1]);
        // IndexOf counts from zero and lines from one. The position in the composed text is not
        // the one in the asset, because the version and define lines come first; AssetLine has to
        // undo that shift.
        int at = Array.IndexOf(lines, " c = _Color;") + 1;
        Assert.Equal(8, fs.AssetLine(at));
        Assert.DoesNotContain("gl_Position", fs.Text);
        // The asset never declares vertexPosition, so Compose must add the vertex inputs itself.
        Assert.Contains("in vec3 vertexPosition;", shader.Compose(ShaderStage.Vertex, Array.Empty<string>()).Text);

        // Both stages are required and no other stage name is known, and the constructor reports
        // either mistake before anything is compiled.
        Assert.Contains("'#shader fragment'", Assert.Throws<InvalidDataException>(() => new Shader("Half", "#shader vertex\nvoid main(){}\n")).Message);
        Assert.Contains("geometry", Assert.Throws<InvalidDataException>(() => new Shader("Odd", "#shader geometry\n")).Message);
    }

    [Fact]
    public void EachKeywordSetCompilesOnceAndUnrelatedKeywordsMakeNoVariant()
    {
        var compiler = new CountingCompiler();
        var cache = new ShaderVariantCache(compiler);
        var material = new Material(new Shader("Grid", Source));

        var first = cache.Get(material.Shader, material.VariantKey(false));
        Assert.Same(first, cache.Get(material.Shader, material.VariantKey(false)));
        // The shader does not declare this keyword, so the key stays the same and the next Get
        // returns the first program.
        ShaderGlobals.EnableKeyword("SOMETHING_ELSE");
        Assert.Same(first, cache.Get(material.Shader, material.VariantKey(false)));
        Assert.Single(compiler.Compiled);

        material.EnableKeyword("GRID_ON");
        var grid = cache.Get(material.Shader, material.VariantKey(false));
        // This keyword is declared by the shader, so switching it on globally changes the key
        // although the material itself is unchanged.
        ShaderGlobals.EnableKeyword("HEX_MAP_EDIT_MODE");
        cache.Get(material.Shader, material.VariantKey(false));
        cache.Get(material.Shader, material.VariantKey(true));
        // One entry per distinct set, in the order requested. Passing true to VariantKey is what
        // adds INSTANCING_ON.
        Assert.Equal(new[] { "", "GRID_ON", "GRID_ON,HEX_MAP_EDIT_MODE", "GRID_ON,HEX_MAP_EDIT_MODE,INSTANCING_ON" }, compiler.Compiled);

        // Back to an earlier set: the cached variant, no compile.
        ShaderGlobals.DisableKeyword("HEX_MAP_EDIT_MODE");
        Assert.Same(grid, cache.Get(material.Shader, material.VariantKey(false)));
        Assert.Equal(4, cache.CompileCount);
    }

    [Fact]
    public void ACompileErrorNamesTheShaderAndTheAssetLineAndYieldsTheFallbackOnce()
    {
        var logged = new List<string>();
        EngineLog.MessageReceived += Record;
        try
        {
            var shader = new Shader("Broken", Source);
            var fs = shader.Compose(ShaderStage.Fragment, Array.Empty<string>());
            // The line number a driver would report refers to the composed text, so it is worked
            // out here and put into the fake log below.
            int composed = Array.IndexOf(fs.Text.Split('\n'), " c = _Color;") + 1;
            var compiler = new CountingCompiler { FailWith = $"fragment stage\nraylib: SHADER: [ID 4] Compile error: 0:{composed}(6): error: `_Colr' undeclared\n" };
            var cache = new ShaderVariantCache(compiler);
            Assert.Equal("fallback", cache.Get(shader, "", out bool isFallback));
            Assert.True(isFallback);
            // The failure is cached as well: a second request returns the fallback without another
            // compile or another entry in Errors.
            Assert.Equal("fallback", cache.Get(shader, ""));
            Assert.Single(compiler.Compiled);
            var error = Assert.Single(cache.Errors);
            Assert.Equal((ShaderStage.Fragment, 8), (error.Stage, error.Line));
            Assert.Contains("Shader 'Broken' does not compile: fragment stage, line 8: `_Colr' undeclared", error.ToString());
            // The event is shared by the whole process, so the handler is removed in the finally
            // block even when an assertion throws.
            Assert.Contains(logged, l => l.Contains("'Broken'") && l.Contains("line 8"));
        }
        finally { EngineLog.MessageReceived -= Record; }

        void Record(string text, string trace, LogKind kind) => logged.Add(text);
    }

    [Fact]
    public void AShaderThatDoesNotCompileIsDrawnWithItsOwnFallbackShaderWhenItHasOne()
    {
        var compiler = new CountingCompiler { FailWith = "fragment stage\n0:3(1): error: syntax error\n", OnlyFor = "Content" };
        var cache = new ShaderVariantCache(compiler);
        var builtIn = new Shader("Content (built-in)", Source);
        var content = new Shader("Content", Source) { Fallback = builtIn };

        object program = cache.Get(content, "GRID_ON", out bool isFallback);
        // The failed compile of "Content" was call 1, so the substitute is program 2. It is a real
        // program for the same keywords, hence isFallback stays false.
        Assert.Equal("program 2 of Content (built-in)", program);
        Assert.False(isFallback);
        Assert.Same(program, cache.Get(content, "GRID_ON", out isFallback));
        Assert.False(isFallback);
        Assert.Equal(new[] { "GRID_ON", "GRID_ON" }, compiler.Compiled);
        Assert.Contains(AllLogLines(), l => l.Kind == LogKind.Error && l.Message.Contains("Shader 'Content' does not compile") && l.Message.Contains("drawn with 'Content (built-in)' instead"));
        // The substitute's handle is freed once, through its own shader.
        Assert.Single(cache.CompiledHandles());

        // A fallback that fails too ends at the magenta program.
        compiler.OnlyFor = null;
        // With OnlyFor cleared both "Other" and its substitute fail, which leaves only the
        // compiler's own Fallback object.
        Assert.Equal("fallback", cache.Get(new Shader("Other", Source) { Fallback = new Shader("Other (built-in)", Source) }, "", out isFallback));
        Assert.True(isFallback);
    }

    [Fact]
    public void TemporaryRenderTexturesAreReusedBySizeAndBlitsKeepTheBottomRow()
    {
        var a = RenderTexture.GetTemporary(16, 8);
        RenderTexture.ReleaseTemporary(a);
        // The released texture is handed out again and is now in use, so the next request of the
        // same size has to get a different one.
        Assert.Same(a, RenderTexture.GetTemporary(16, 8));
        var b = RenderTexture.GetTemporary(16, 8);
        Assert.NotSame(a, b);
        // Depth bits are part of the match as well as the size.
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 8, depthBits: 24));
        RenderTexture.ReleaseTemporary(b);
        // A texture can be released once per request, and only if it came from GetTemporary; the
        // next line tries one made directly.
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(b));
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(new RenderTexture(4, 4)));

        // Free textures left idle long enough are destroyed by the frame loop.
        var pool = Engine.Services.Get<RenderTexturePool>();
        pool.IdleFramesBeforeDestroy = 3;
        var idle = RenderTexture.GetTemporary(2, 2);
        RenderTexture.ReleaseTemporary(idle);
        // Four frames exceed the three allowed for an idle texture. Texture a survives because it
        // was taken again above and is not free.
        Engine.RunFrames(4);
        Assert.True(idle.IsDestroyed);
        Assert.False(a.IsDestroyed);

        var source = new Texture2D(1, 2);
        source.SetPixel(0, 0, new Color32(0, 0, 255));
        source.SetPixel(0, 1, new Color32(255, 0, 0));
        Graphics.Blit(source, a);
        var pixels = Graphics.ReadPixels(a);
        Assert.Equal(new Color32(0, 0, 255), pixels[0]);
        // The target is 16 wide and 8 high, so 16 * 7 is the first pixel of the top row. The two
        // source rows must arrive with row 0 still at the bottom.
        Assert.Equal(new Color32(255, 0, 0), pixels[16 * 7]);
    }
}
