namespace Keyfall.ContentBuilder.Tables;
public static class TableBuilder { public static void Build(Output output, List<Songs.Song> songs) { } }
