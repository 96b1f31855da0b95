using System.Net;
using System.Net.Sockets;
using Orleans.Configuration;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;
using Orleans.Serialization.Cloning;
using Orleans.Storage;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Storage.Postgres;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The Orleans silo co-hosted in the server process, holding the room service's grains, and the count of its rooms
/// (<see cref="RoomCounts"/>). Alone (the default) it is one silo of its own on localhost (a free port) with
/// in-memory state; with <see cref="ServerSettings.Cluster"/> it joins the other nodes' silos through the membership
/// table in the store's PostgreSQL database, listening at <see cref="ServerSettings.SiloAddress"/>:<see
/// cref="ServerSettings.SiloPort"/>, its rooms persisted in that database (<see cref="AddPostgresRoomStorage"/>). Either way it has no gateway: the server is its only client. The wire types of
/// the room contracts cross grain calls as JSON.
/// </summary>
internal static class RoomSilo
{
    /// <summary>The ADO.NET provider name of PostgreSQL, as the Orleans clustering provider knows it.</summary>
    public const string PostgresInvariant = "Npgsql";

    /// <summary>The grain storage that holds what a rejoin needs of each room (<see cref="Grains.RoomRecord"/>).</summary>
    public const string RoomStorage = "rooms";

    public static void AddRoomSilo(this IHostApplicationBuilder builder, ServerSettings settings)
    {
        builder.UseOrleans(silo =>
        {
            if (settings.Cluster)
            {
                silo.UseAdoNetClustering(clustering =>
                {
                    clustering.Invariant = PostgresInvariant;
                    clustering.ConnectionString = PostgresConnectionString.ToKeywords(settings.Db);
                });
                silo.ConfigureEndpoints(IPAddress.Parse(settings.SiloAddress), settings.SiloPort, gatewayPort: 0);
                silo.AddPostgresRoomStorage(PostgresConnectionString.ToKeywords(settings.Db));
            }
            else
            {
                silo.UseLocalhostClustering(siloPort: FreeLoopbackPort(), gatewayPort: 0);
                silo.Services.AddGrainStorage(RoomStorage, (_, _) => new UnkeptRoomStorage()); // one silo: its rooms end with it anyway
            }

            var clusterId = settings.Cluster ? settings.ClusterId : "quillfray-rooms";
            silo.Configure<ClusterOptions>(cluster => cluster.ServiceId = cluster.ClusterId = clusterId);
            silo.Services.AddRoomWireTypes();
            silo.Services.AddSingleton<RoomCounts>();
        });
        builder.Logging.AddFilter("Orleans", LogLevel.Error); // its warnings are notes on the GC mode and on clock jumps of the tests
        builder.Logging.AddFilter("Polly", LogLevel.Warning); // Orleans places grains through Polly, which logs each placement
    }

    /// <summary>
    /// Rooms persisted in the store's PostgreSQL database (the tables of migration 0008), so that they survive the
    /// death of the node that held them in a cluster. The records are written with Orleans' own serializer (grain
    /// references included), the room contracts in them as JSON.
    /// </summary>
    public static ISiloBuilder AddPostgresRoomStorage(this ISiloBuilder silo, string connectionString) =>
        silo.AddAdoNetGrainStorage(RoomStorage, options => options.Configure<Serializer>((storage, serializer) =>
        {
            storage.Invariant = PostgresInvariant;
            storage.ConnectionString = connectionString;
            storage.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer);
        }));

    /// <summary>
    /// The room contracts' wire types cross grain calls as JSON (they carry no Orleans attributes). Within one silo a
    /// call hands them over as they are: nobody changes one once made (a grain copies what it keeps).
    /// </summary>
    public static void AddRoomWireTypes(this IServiceCollection services) =>
        services.AddSerializer(serializer => serializer
            .AddJsonSerializer(isSupported: type => type.Namespace == typeof(RoomReply).Namespace)
            .Configure(types =>
            {
                foreach (var copier in SharedWireTypes)
                {
                    types.AddCopier(copier);
                }
            }));

    private static Type[] SharedWireTypes { get; } =
    [
        typeof(ShallowCopier<RoomReply>), typeof(ShallowCopier<RoomSnapshot>), typeof(ShallowCopier<RoomOptions>),
        typeof(ShallowCopier<JoinRandomRequest>), typeof(ShallowCopier<RoomPlayer>), typeof(ShallowCopier<RoomValue>),
        typeof(ShallowCopier<Dictionary<string, RoomValue?>>),
    ];

    /// <summary>A loopback port free at this moment, for a silo that no other silo needs to find.</summary>
    private static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
