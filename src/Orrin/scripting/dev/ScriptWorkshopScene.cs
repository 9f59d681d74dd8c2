using System.IO.Compression;
using System.Text;
using Orrin.Engine;
using Orrin.Engine.Content;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// The development tools to look at: a small script whose update fails every frame (so the error
/// overlay shows it, with its repeat count) and the console opened with two lines run. Without
/// the development setting the scene says so and shows neither.
/// </summary>
public static class ScriptWorkshopScene
{
    public const string Name = "script-workshop";

    public static readonly Color Background = new(0.1f, 0.14f, 0.2f);

    private const string MainScript = """
        answer = 42
        local Hero = require 'Logic.Game.Hero'
        function MainUpdate(dt) Hero.update(dt) end
        """;

    private const string HeroScript = """
        local Hero = { name = 'knight' }
        function Hero.update(dt)
          Hero.health = Hero.health - dt
        end
        return Hero
        """;

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.Background = Background;
        var canvas = UiFactory.Canvas("WorkshopCanvas");
        var note = UiFactory.Text(canvas.SceneObject, "Note", "", 40);
        note.Rect.SetStretch(40, 900, 40, 900);
        if (!DevelopmentTools.Enabled)
        {
            note.Text = "The script workshop needs the development setting (--development true).";
            return;
        }
        note.Text = "script workshop";

        var mgr = LuaMgr.GetInstance();
        if (mgr.Env is null)
        {
            var archive = ContentArchive.LoadFromMemory(TextArchive.Build(("Main.lua.txt", MainScript), ("Logic/Game/Hero.lua.txt", HeroScript)), Const.AB_TYPE_LUA);
            if (archive is null || !PackageMgr.GetInstance().AddAssetBundle(Const.AB_TYPE_LUA, archive))
            {
                note.Text = "an archive \"lua\" is loaded already; the workshop brings its own";
                return;
            }
            mgr.InitLua(new SceneObject("Main").AddComponent<ScriptWorkshopHost>());
        }
        var console = Engine.Engine.Current.Services.Get(e => new ScriptConsole(e));
        console.Run("answer * 2");
        console.Run("require('Logic.Game.Hero').name");
        console.Open();
    }
}
