#!/usr/bin/env bash
# Self-contained builds that run without the .NET SDK: one folder and one archive per platform under
# dist/, each with the content, the fonts and their licences; the Linux one also has a .desktop file
# and an icon. Usage: bash tools/package.sh [RID...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
version=$(git describe --tags --always --dirty 2>/dev/null || echo dev)
mkdir -p dist
for rid in "${rids[@]}"; do
  out="dist/voidbore-$version-$rid"
  rm -rf "$out"
  echo "== $rid -> $out"
  dotnet publish src/Voidbore.Desktop -c Release -r "$rid" --self-contained true \
    -p:VoidboreVersion="$version" -p:DebugType=none -o "$out" -nologo -v q
  cp README.md tools/packaging/THIRD-PARTY-NOTICES.txt "$out/"
  case "$rid" in
    linux-*)
      cp tools/packaging/voidbore.png "$out/voidbore.png"
      sed "s|@VERSION@|$version|" tools/packaging/voidbore.desktop > "$out/voidbore.desktop"
      cat > "$out/voidbore.sh" <<'SH'
#!/bin/sh
# Starts the game from wherever this folder lies.
here=$(dirname "$(readlink -f "$0")")
exec "$here/Voidbore.Desktop" "$@"
SH
      chmod +x "$out/voidbore.sh" "$out/Voidbore.Desktop"
      tar -C dist -czf "$out.tar.gz" "$(basename "$out")"
      ;;
    osx-*)
      # A bundle Finder starts with a double-click: the published files go into Contents/MacOS.
      app="$out/Voidbore.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      find "$out" -mindepth 1 -maxdepth 1 ! -name Voidbore.app ! -name README.md ! -name THIRD-PARTY-NOTICES.txt -exec mv {} "$app/MacOS/" \;
      sed "s|@VERSION@|$version|" tools/packaging/Info.plist > "$app/Info.plist"
      chmod +x "$app/MacOS/Voidbore.Desktop"
      tar -C dist -czf "$out.tar.gz" "$(basename "$out")"
      ;;
    win-*)
      (cd dist && rm -f "$(basename "$out").zip" && python3 -c "import shutil,sys; shutil.make_archive(sys.argv[1], 'zip', '.', sys.argv[1])" "$(basename "$out")")
      ;;
  esac
done
ls -la dist
