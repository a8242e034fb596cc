using Kiln.Engine;
using Kiln.Ui;

namespace ScriptsHot;

/// <summary>Shows the resource package's version on the label of its node.</summary>
public sealed class ResourceVersionLabel : Part
{
    public string Prefix = "资源版本: ";

    protected override void Awake()
    {
        if (GetPart<TextLabel>() is { } label) label.Text = Prefix + Root.GetCachedResourceVersion(Root.PackageName, false);
    }
}
