using System.Globalization;
using Quellmoor.Engine.Storage;
using Quellmoor.SettingsProbe;

// Commands (every one opens the store in <folder> the way the desktop host does):
//   open   <folder>                        open and close; exit 2 with the reason on stderr when it cannot
//   set    <folder> <kind> <key> <value>   kind: string | int | float
//   get    <folder> <kind> <key>           prints the value, or "<missing>"
//   hammer <folder>                        for i = 1, 2, …: counter := i, then page := Page(i); prints i after both
//                                          returned, until killed
try
{
    var command = args.Length > 0 ? args[0] : "";
    if (args.Length < 2) return Usage();
    using var store = SqliteSettingsStore.Open(args[1]);
    switch (command)
    {
        case "open":
            return 0;
        case "set" when args.Length == 5:
            switch (args[2])
            {
                case "string": store.SetString(args[3], args[4]); break;
                case "int": store.SetInt(args[3], int.Parse(args[4], CultureInfo.InvariantCulture)); break;
                case "float": store.SetFloat(args[3], float.Parse(args[4], CultureInfo.InvariantCulture)); break;
                default: return Usage();
            }
            return 0;
        case "get" when args.Length == 4:
            if (!store.HasKey(args[3])) { Console.WriteLine("<missing>"); return 0; }
            Console.WriteLine(args[2] switch
            {
                "string" => store.GetString(args[3]),
                "int" => store.GetInt(args[3]).ToString(CultureInfo.InvariantCulture),
                "float" => store.GetFloat(args[3]).ToString("R", CultureInfo.InvariantCulture),
                _ => "<bad kind>",
            });
            return 0;
        case "hammer":
            Console.Out.Flush();
            for (var i = 1; ; i++)
            {
                store.SetInt("counter", i);
                store.SetString("page", ProbePages.Page(i));
                Console.WriteLine(i);
                Console.Out.Flush();
            }
        default:
            return Usage();
    }
}
catch (SettingsStoreException ex)
{
    Console.Error.WriteLine("settings store: " + ex.Message);
    return 2;
}

static int Usage()
{
    Console.Error.WriteLine("usage: open|set|get|hammer <folder> [kind key [value]]");
    return 64;
}
