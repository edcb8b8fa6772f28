namespace Keyfall.ContentBuilder.Art;
public static class ArtBuilder { public static void Build(Output output) { } }
public static class ContactSheet { public static void Render(string root, string file) { } }
