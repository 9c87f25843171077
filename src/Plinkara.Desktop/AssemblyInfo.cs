using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Plinkara.Desktop.Tests")]
