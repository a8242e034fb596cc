using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kiln.ResourceServer;

/// <summary>
/// The services a request's results ask for (a logger factory; the rest defaulted): the server has no container.
/// </summary>
internal sealed class RequestServices : IServiceProvider
{
    public static readonly RequestServices Instance = new();

    public object? GetService(Type serviceType) =>
        serviceType == typeof(ILoggerFactory) ? NullLoggerFactory.Instance : null;
}
