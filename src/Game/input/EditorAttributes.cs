namespace Tobrin
{
    /// <summary>Where an installer asset is created from in the editor's asset menu, and its default file name.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = false)]
    public sealed class AssetMenuAttribute : Attribute
    {
        public AssetMenuAttribute(string menuName, string fileName)
        {
            this.menuName = menuName;
            this.fileName = fileName;
        }

        public string menuName { get; }
        public string fileName { get; }
    }

    /// <summary>A heading shown above a field in the inspector.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class HeaderAttribute : Attribute
    {
        public HeaderAttribute(string header) { this.header = header; }
        public string header { get; }
    }

    /// <summary>The hover text of a field in the inspector.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class TooltipAttribute : Attribute
    {
        public TooltipAttribute(string tooltip) { this.tooltip = tooltip; }
        public string tooltip { get; }
    }
}
