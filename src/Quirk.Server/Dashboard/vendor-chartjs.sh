#!/usr/bin/env bash
# Puts the dashboard's chart library into Assets/vendor from the npm registry: the version is pinned,
# and both the package and the file taken from it must have the hashes written here.
#   vendor-chartjs.sh          fetch with npm, check, copy
#   vendor-chartjs.sh --check  only check the copy that is committed (no network)
# To move to a newer version: change VERSION, run it once, and copy the hashes it reports.
set -euo pipefail

VERSION=4.6.4
PACKAGE_SHA512=sha512-gY/VvLgTTN1lLn3CPDjkaNp3SGj8rYbE0mQy3DAGJO4Gi8wyRz3045j8srUntjZpJCwErHBJ/bww1X9OGnZdAQ==
FILE_SHA256=372b48e7d4d88925b6209150e6089664f6fa8665bddf265d9996498c4d9f1f2f

here="$(cd "$(dirname "$0")" && pwd)"
target="$here/Assets/vendor"
file="$target/chart.umd.min.js"

check_file() {
  local got
  got=$(sha256sum "$1" | cut -d' ' -f1)
  if [[ $got != "$FILE_SHA256" ]]; then
    echo "chart.umd.min.js: sha256 $got, expected $FILE_SHA256" >&2
    exit 1
  fi
}

if [[ ${1:-} == --check ]]; then
  check_file "$file"
  echo "chart.js $VERSION: the committed file matches"
  exit 0
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
(cd "$work" && npm pack "chart.js@$VERSION" --silent >/dev/null)
tarball="$work/chart.js-$VERSION.tgz"
got="sha512-$(openssl dgst -sha512 -binary "$tarball" | base64 -w0)"
if [[ $got != "$PACKAGE_SHA512" ]]; then
  echo "chart.js-$VERSION.tgz: $got, expected $PACKAGE_SHA512" >&2
  exit 1
fi
tar -xzf "$tarball" -C "$work" package/dist/chart.umd.min.js package/LICENSE.md
check_file "$work/package/dist/chart.umd.min.js"
mkdir -p "$target"
cp "$work/package/dist/chart.umd.min.js" "$file"
cp "$work/package/LICENSE.md" "$target/chart.js-LICENSE.md"
echo "chart.js $VERSION vendored into $target"
