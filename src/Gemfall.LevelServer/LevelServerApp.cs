using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Gemfall.LevelServer;

/// <summary>Builds the web application around an open store: Kestrel, its limits, the log and the endpoints.</summary>
public static class LevelServerApp
{
    /// <param name="configure">Last say over the builder; tests put an in-memory server in place of Kestrel.</param>
    public static WebApplication Create(ServerOptions options, LevelStore store, Action<WebApplicationBuilder>? configure = null)
    {
        // No arguments and no content folder: the command line is the server's own, not the host's.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.maxBodyBytes;
            if (options.certificate is { } certificate) k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
        });
        builder.WebHost.UseUrls(options.urls);

        builder.Logging.ClearProviders();
        builder.Logging.AddConsole(o => o.FormatterName = LineFormatter.Name).AddConsoleFormatter<LineFormatter, Microsoft.Extensions.Logging.Console.ConsoleFormatterOptions>();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The request line says what the framework's own per-request entries would.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        LevelEndpoints.Map(app);
        return app;
    }

    /// <summary>The addresses the server listens on once started, with the ports it was given.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
}
