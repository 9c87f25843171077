[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Plinkara.Desktop.Tests")]
