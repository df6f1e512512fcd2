using Engine;
using LumekGame.Core;

namespace LumekGame.Data;

/// <summary>The background table: the main and Cat backgrounds in order, stages per background, one per versus difficulty.</summary>
public sealed class DataBg : DataBase
{
    public List<BgData> BgList = new();
    /// <summary>Main-mode stages per background.</summary>
    public int Interval;
    /// <summary>Cat stages per background.</summary>
    public int IntervalCat;
    /// <summary>One background per versus difficulty, indexed Easy, Normal, Hard.</summary>
    public List<BgData> Multiple = new();

    public sealed class BgData : SortingObject
    {
        public string Guid = "";
        public string Name = "";
        /// <summary>Shown only in the first pass through the list, not when it repeats.</summary>
        public bool IsNoLoop;

        public string Path => "Bg/" + Name;

        /// <summary>The template "Bg/Name" is loaded and its blueprint's texture returned; null when either is missing.</summary>
        public Engine.Rendering.Texture? Load()
        {
            var node = GameResources.LoadTemplate(Path);
            if (node is null) return null;
            var texture = node.GetComponentInChildren<App.Game.BgBlueprint>(true)?.Texture;
            // Only the texture is wanted; the loaded copy goes again at the end of the frame.
            EngineObject.Destroy(node);
            return texture;
        }
    }
}
