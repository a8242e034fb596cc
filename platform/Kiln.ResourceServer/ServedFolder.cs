using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;

namespace Kiln.ResourceServer;

/// <summary>The static-file middleware's view of where it runs: the served folder, through the contained provider.</summary>
internal sealed class ServedFolder(string root, IFileProvider files) : IWebHostEnvironment
{
    public string ApplicationName { get; set; } = "Kiln.ResourceServer";
    public string EnvironmentName { get; set; } = "Production";
    public string ContentRootPath { get; set; } = root;
    public IFileProvider ContentRootFileProvider { get; set; } = files;
    public string WebRootPath { get; set; } = root;
    public IFileProvider WebRootFileProvider { get; set; } = files;
}
