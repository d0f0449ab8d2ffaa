using Kerbhopper.Server;

// The standalone server: settings from appsettings.json, environment variables and the command line
// (for example --urls http://0.0.0.0:5080 --Kerbhopper:DataDir /srv/kerbhopper).
var builder = WebApplication.CreateBuilder(args);
ServerApp.AddServices(builder);
var app = ServerApp.Build(builder);
await ServerApp.PrepareAsync(app);
var settings = app.Services.GetRequiredService<ServerSettings>();
app.Logger.LogInformation("data folder: {Dir}", settings.DataDir);
await app.Services.GetRequiredService<Kerbhopper.Server.Cluster.RoomSilo>().StartAsync();
app.Logger.LogInformation("battle rooms: {Where}", settings.Clustered ? "cluster \"" + settings.ClusterId + "\"" : "this node alone");
await app.RunAsync();
