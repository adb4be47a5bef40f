#!/usr/bin/env bash
# Writes content/catalog.json (and content/ui/ui_atlas.json) from what is in content/.
# Run it after adding or removing a picture, sound or mini-game. Needs the .NET 10 SDK only.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
dotnet run -c Release --project "$here/CatalogBuilder.csproj" -- "$root/content"
