using System.Text;
using Corvid.TableTool;
using Keyfall.Engine;
using Keyfall.Game;

namespace Corvid.TableTool
{
    public enum LoadMode { Resource = 0, Addressable = 1 }
    public enum JsonFileType { Json = 0, Base64 = 1 }
}

namespace Corvid.Excel2Json.Export
{
    /// <summary>Loader settings, fixed at start (per running game).</summary>
    public static class TableToolConfig
    {
        private sealed class Settings
        {
            public LoadMode LoadMode = LoadMode.Resource;
            public JsonFileType JsonFileType = JsonFileType.Json;
            public string Address = "";
        }

        private static readonly Settings Defaults = new();
        private static Settings Read => Held.Get<Settings>() ?? Defaults;
        private static Settings Write => Held.Ensure(() => new Settings());

        public static LoadMode LoadMode { get => Read.LoadMode; set => Write.LoadMode = value; }
        public static JsonFileType JsonFileType { get => Read.JsonFileType; set => Write.JsonFileType = value; }
        public static string Address { get => Read.Address; set => Write.Address = value; }
    }

    /// <summary>Builds the tables once from the packed text resource and holds them for the run.</summary>
    public static class TableTool
    {
        public const string ResourcePath = "TableTool/allInOne";
        internal const string NotBuiltMessage = "TableTool未构建,请先构建！";
        internal const string UseAsyncMessage = "Addressable模式下请调用异步方法：BuildAsync()主动构建";
        internal const string ReexportMessage = "请重新导表生成对应的TableTool";

        /// <summary>The tables of the running game and where they are read from; a new context reads them afresh.</summary>
        private sealed class Source
        {
            public AllTables? Tables;
            public Func<string, string?> ReadText = TableResources.ReadText;
            public Func<string, Task<string?>> ReadTextAsync = TableResources.ReadTextAsync;
        }

        private static Source S => Held.Ensure(() => new Source());

        private static AllTables? _tables
        {
            get => Held.Get<Source>()?.Tables;
            set => S.Tables = value;
        }

        /// <summary>Reads a packed text resource synchronously; null when it does not exist.</summary>
        internal static Func<string, string?> ReadText { get => S.ReadText; set => S.ReadText = value; }
        /// <summary>Starts an asynchronous read of a packed text resource, completing on the main thread.</summary>
        internal static Func<string, Task<string?>> ReadTextAsync { get => S.ReadTextAsync; set => S.ReadTextAsync = value; }

        public static AllTables Tables
        {
            get
            {
                if (_tables == null) Build();
                return _tables ?? throw new InvalidOperationException(NotBuiltMessage);
            }
        }

        public static bool IsBuilt => _tables != null;

        public static void Build()
        {
            if (_tables != null) return;
            switch (TableToolConfig.LoadMode)
            {
                case LoadMode.Resource:
                    var text = ReadText(ResourcePath);
                    if (text == null) return; // Tables then reports that nothing is built.
                    _tables = AllTables.Build(Decode(text));
                    break;
                case LoadMode.Addressable:
                    if (string.IsNullOrEmpty(TableToolConfig.Address)
                        && TableToolConfig.JsonFileType is not (JsonFileType.Json or JsonFileType.Base64))
                        throw new ArgumentOutOfRangeException(nameof(TableToolConfig.JsonFileType));
                    throw new InvalidOperationException(UseAsyncMessage);
                default:
                    throw new ArgumentOutOfRangeException(nameof(TableToolConfig.LoadMode));
            }
        }

        public static async Task BuildAsync()
        {
            if (_tables != null) return;
            if (TableToolConfig.LoadMode != LoadMode.Resource) throw new InvalidOperationException(ReexportMessage);
            var text = await ReadTextAsync(ResourcePath);
            if (_tables != null) return;
            if (text == null) throw new InvalidOperationException(NotBuiltMessage);
            _tables = AllTables.Build(Decode(text));
        }

        internal static string Decode(string text) => TableToolConfig.JsonFileType switch
        {
            JsonFileType.Json => text,
            JsonFileType.Base64 => Encoding.UTF8.GetString(Convert.FromBase64String(text.Trim())),
            _ => throw new ArgumentOutOfRangeException(nameof(TableToolConfig.JsonFileType)),
        };

        /// <summary>Reads the tables from the packed resources again (after a test replaced the source).</summary>
        internal static void UseResources()
        {
            if (EngineContext.CurrentOrNull == null) return; // a new context reads the resources anyway
            ReadText = TableResources.ReadText;
            ReadTextAsync = TableResources.ReadTextAsync;
        }

        /// <summary>Forgets the built tables of the running game (a new context starts from nothing anyway).</summary>
        internal static void Reset()
        {
            if (Held.Get<Source>() is { } source) source.Tables = null;
            AllTables.ResetCurrent();
        }
    }
}
