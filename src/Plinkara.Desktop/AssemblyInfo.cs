using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Plinkara.Desktop.Tests")]
[assembly: InternalsVisibleTo("Plinkara.Fuzz")]
[assembly: InternalsVisibleTo("Plinkara.Harness")]
