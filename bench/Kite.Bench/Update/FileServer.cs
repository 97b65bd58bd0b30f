using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Kite.Bench.Update;

/// <summary>
/// A static file server on 127.0.0.1 in a process of its own, so that neither side of a comparison shares its
/// threads or its collector with the server. The child prints its base URL and serves until its input closes.
/// </summary>
public sealed class FileServer : IDisposable
{
    public const string Command = "serve";
    const string UrlPrefix = "url ";

    readonly Process _process;

    FileServer(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    /// <summary>http://127.0.0.1:PORT without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Starts this executable as a server of <paramref name="root"/> and waits for its address.</summary>
    public static FileServer Start(string root)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("No process path.");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run through the host when this process is "dotnet Kite.Bench.dll".
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(FileServer).Assembly.Location);
        start.ArgumentList.Add(Command);
        start.ArgumentList.Add(root);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The file server did not start.");
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith(UrlPrefix, StringComparison.Ordinal))
                return new FileServer(process, line[UrlPrefix.Length..].TrimEnd('/'));
        }
        process.Kill();
        throw new InvalidOperationException("The file server ended before it listened.");
    }

    /// <summary>The child's side: serve <paramref name="root"/> until standard input closes.</summary>
    public static async Task ServeAsync(string root, TextWriter output)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)),
            ServeUnknownFileTypes = true,
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        await output.WriteLineAsync(UrlPrefix + address);
        await output.FlushAsync();
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
