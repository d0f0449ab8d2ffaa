using Kerbhopper.Server;

// The standalone server: settings from appsettings.json, environment variables and the command line
// (for example --urls http://0.0.0.0:5080 --Kerbhopper:DataDir /srv/kerbhopper).
var builder = WebApplication.CreateBuilder(args);
ServerApp.AddServices(builder);
var app = ServerApp.Build(builder);
await ServerApp.PrepareAsync(app);
app.Logger.LogInformation("data folder: {Dir}", app.Services.GetRequiredService<ServerSettings>().DataDir);
await app.RunAsync();
